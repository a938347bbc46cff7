using System.Globalization;
using System.Text.Json;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// `sightrix play TASK`: straight into a run of the named task. With --bot the scripted player plays; with
/// --headless (which needs --bot) the run plays as fast as the machine allows at a fixed frame time. When the
/// run ends the result is stored and saved as after any run, and one JSON line is printed.
/// </summary>
public static class PlayCommand
{
    public const float FRAME_TIME = 1f / 120f;
    public const ulong BOT_SEED = 0xB07;

    /// <summary>The run the command names (its task, and --endless); null with the error line when it names none.</summary>
    public static RunSelection? Selection(Options options, out string? error)
    {
        error = null;
        if (options.Arguments.Count != 1) error = "play needs one task name (see --help)";
        else if (options.Headless && options.Bot is null) error = "play --headless needs --bot: nobody would be at the controls";
        if (error is not null) return null;
        var name = options.Arguments[0];
        var tasks = TaskCatalogue.PlayableTasks();
        var task = tasks.FirstOrDefault(t => t.name == name);
        if (task is null)
        {
            error = $"unknown task {Options.Shown(name)} (known: {string.Join(", ", tasks.Select(t => t.name))})";
            return null;
        }
        return new RunSelection(task.name, null, options.Endless);
    }

    /// <summary>
    /// The run the command names with the scripted player of <paramref name="skill"/> at the controls, its hand
    /// seeded from <paramref name="seed"/> as every scripted run of the command line is.
    /// </summary>
    public static RunSelection WithBot(RunSelection run, float skill, ulong seed) =>
        run with { Player = new ScriptedPlayer(skill, seed ^ BOT_SEED), ScriptedPlayer = true };

    /// <summary>
    /// <c>play TASK</c> in the window, once its world is ready: the task selected, the seed and the scripted player
    /// as asked, and the run's scene first.
    /// </summary>
    public static int? InWindow(in CommandContext context, DesktopHost host, ulong seed, ref string first)
    {
        var options = context.Options;
        Bootstrap.CreateRoot();
        RunSelection? run = null;
        if (DailyCommand.Is(options))
        {
            // Today's challenge, as the title's card plays it: its drill, the day's seed, its board.
            if (DailyCommand.InWindow(context, host) is int exit) return exit;
        }
        else if (Selection(options, out var error) is not { } chosen)
        {
            context.Error.WriteLine($"sightrix: {error}");
            return CommandLine.ExitUsage;
        }
        else run = chosen;
        if (run is not null)
        {
            // The first run plays the seed asked for; later runs draw theirs from the world's source, seeded with it.
            run = run with { Seed = options.Seed };
            if (options.Bot is float skill) run = WithBot(run, skill, seed);
            run.Select(host);
        }
        // "play TASK --scene Result" shows the task's result screen on its stored results (a developer path).
        if (options.Scene == GameScenes.Result) ResultUI.playCoin = RunController.COINS_PER_RUN;
        else first = GameScenes.Play;
        return null;
    }

    /// <summary>
    /// Starts on the thread pool what a headless run needs, in no particular order, as soon as the command is
    /// known: its content (for <see cref="HeadlessArt"/>), the system font (screens lay their text out with it,
    /// drawn or not), the build id and simulation version the replay carries (hashing also loads the crypto library
    /// the run's seed is drawn with) and the profile reader. Returns the content's read.
    /// </summary>
    public static Task<GameContent> PrepareInBackground(string contentDir)
    {
        var content = Task.Run(() => { var c = GameContent.LoadCached(contentDir, new HeadlessArt()); StartupTimeline.Mark("content"); return c; });
        Task.Run(() => _ = Fonts.Default);
        Task.Run(() =>
        {
            // A fault here is the asker's to see when it asks again; this only saves time.
            try { _ = BuildInfo.BuildId; _ = SimulationVersion.Of(contentDir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        });
        // Start-up reads the default profile once the content is in; reading it now as well readies the profile
        // reader's code beside the content read instead of after it.
        Task.Run(() =>
        {
            try { _ = ProfileSerializer.Parse(SafeFiles.ReadAll(Path.Combine(contentDir, GameContent.DEFAULT_PROFILE_FILE), ProfileSerializer.MAX_BYTES)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or SaveFormatException) { }
        });
        return content;
    }

    /// <summary>Plays one run headless with the scripted player; prints the result line; 0 when a result was stored.</summary>
    public static int RunHeadless(Options options, TextWriter stdout, TextWriter stderr)
    {
        if (options.Endless)
        {
            stderr.WriteLine("sightrix: an endless run never ends by itself; leave out --endless with --headless");
            return CommandLine.ExitUsage;
        }
        if (options.Bot is not float skill)
        {
            stderr.WriteLine("sightrix: play --headless needs --bot: nobody would be at the controls");
            return CommandLine.ExitUsage;
        }
        // Signed in: the server hands out the run's seed (or, not answering at once, the run is local-only).
        string? task = options.Arguments.Count == 1 ? options.Arguments[0] : null;
        using var online = GamePaths.instance is { } paths && task is not null
            ? OnlinePlay.Begin(paths.dataDir, task, null, SimulationVersion.Current, scriptedPlayer: true) : null;
        ulong seed = online?.ticket?.Seed ?? GameSeed.For(options);
        var outcome = PlayBot(options, skill, seed, out var result, out var problem, out var replay, keepReplay: online is not null);
        StartupTimeline.Mark("stored");
        switch (outcome)
        {
            case BotRun.Played:
                // The run's world is gone by now; the task is the one the command named.
                string? state = online?.FinishAsync(task!, replay?.Write(), OnlinePlay.VERDICT_WAIT).GetAwaiter().GetResult();
                stdout.WriteLine(ResultLine(task!, result!, state));
                StartupTimeline.Mark("printed");
                StartupTimeline.Report(stderr);
                if (problem is null) return 0;
                stderr.WriteLine($"sightrix: the profile could not be saved: {problem}");
                return 1;
            case BotRun.BadSelection:
                stderr.WriteLine($"sightrix: {problem}");
                return CommandLine.ExitUsage;
            case BotRun.DidNotEnd:
                stderr.WriteLine(options.Frames is int n ? $"sightrix: the run had not ended after {n} frames; no result was stored" : "sightrix: the run did not end");
                if (problem is not null) stderr.WriteLine($"sightrix: the profile could not be saved: {problem}");
                return 1;
            default:
                stderr.WriteLine("sightrix: no result was stored");
                return 1;
        }
    }

    public enum BotRun { Played, BadSelection, DidNotEnd, NoResult }

    /// <summary>
    /// One headless run of the selected task by the scripted player at a skill, in a world of its own; the
    /// result is stored and saved as after any run. Needs the paths and content the launcher sets up.
    /// </summary>
    public static BotRun PlayBot(Options options, float skill, ulong seed, out Result? result) => PlayBot(options, skill, seed, out result, out _);

    /// <summary>
    /// As above; <paramref name="problem"/> is the selection's error line (<see cref="BotRun.BadSelection"/>), or
    /// why the profile could not be saved when it could not.
    /// </summary>
    public static BotRun PlayBot(Options options, float skill, ulong seed, out Result? result, out string? problem) =>
        PlayBot(options, skill, seed, out result, out problem, out _, keepReplay: false);

    /// <summary>
    /// As above, with the replay the run's recorder made (null when the run did not end, or when
    /// <paramref name="keepReplay"/> is false: its recording buffer then goes to the next run's).
    /// </summary>
    public static BotRun PlayBot(Options options, float skill, ulong seed, out Result? result, out string? problem, out Replay? replay, bool keepReplay = true)
    {
        result = null;
        problem = null;
        replay = null;
        // Only the result is printed: the screens are not drawn. The catalogue is published by the root objects.
        using var host = RunWorld.Create(new RunWorldOptions { Seed = seed, Unseen = true });
        StartupTimeline.Mark("root");
        if (Selection(options, out var wrong) is not { } run) { problem = wrong; return BotRun.BadSelection; }
        (WithBot(run, skill, seed) with { Seed = seed }).Enter(host);
        StartupTimeline.Mark("play-scene");
        // --frames N stops the run after N frames, ended or not.
        int maxFrames = options.Frames ?? (int)((RunController.RUN_TIME + 30f) / FRAME_TIME);
        bool ended = host.RunUntil(() => host.World.Scenes.ActiveScene.Name == GameScenes.Result, maxFrames, FRAME_TIME);
        StartupTimeline.Mark("run-over");
        if (ended)
        {
            result = ResultUI.LastResult();
            if (keepReplay) replay = ReplayRecorder.Of(host.World)?.LastReplay;
        }
        // Leaving the play scene paid the missions the run completed; the command ends here, as a player
        // closing the game would, so the profile is saved with them (and every save reaches the disk first).
        if (GlobalController.instance is { writer: not null } g)
        {
            // The run's own save is on the disk before this one (the writer would otherwise keep only the newer),
            // so that this one keeps it as the backup, as it does for a player who closes the game after a run.
            g.FlushSaves();
            StartupTimeline.Mark("run-saved");
            g.SaveData();
            if (!g.FlushSaves()) problem = g.writer.LastFailure ?? "unknown";
            g.writer.Dispose();
            StartupTimeline.Mark("saved");
        }
        ReplayRecorder.Flush(host.World);
        StartupTimeline.Mark("replay-written");
        if (!ended) return BotRun.DidNotEnd;
        return result is null ? BotRun.NoResult : BotRun.Played;
    }

    /// <summary>The result line; <paramref name="online"/> (a run played signed in) adds the run's online state.</summary>
    public static string ResultLine(string task, Result r, string? online = null)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("task", task);
            w.WriteNumber("score", r.score);
            w.WriteNumber("accuracy", r.accuracy);
            w.WriteNumber("killTimeSecond", r.killTimeSecond);
            w.WriteNumber("hitCount", r.hitCount);
            if (online is not null) w.WriteString("online", online);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
