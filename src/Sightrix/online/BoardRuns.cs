using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// A board line's run, watched or raced: its replay downloaded from the signed-in server off the game's thread
/// (and, to race it, played once there to read where it aimed), then the viewer or the race opened on the frame.
/// A board line needs only its run's id for either.
/// </summary>
public static class BoardRuns
{
    /// <summary>What a download gave: the replay (with its ghost when it is to be raced), or one line why not.</summary>
    public sealed record Fetched(Replay? Replay, GhostRun? Ghost, string? Error);

    /// <summary>Downloads run <paramref name="run"/>'s replay and checks it plays here; with <paramref name="race"/>, reads its ghost too.</summary>
    public static async Task<Fetched> FetchAsync(OnlineAccount account, long run, string player, long place, bool race, bool japanese, CancellationToken ct = default)
    {
        using var client = new OnlineClient(account.server);
        var answer = await client.ReplayAsync(account.token, run, ct).ConfigureAwait(false);
        if (answer.Value is not { } data)
        {
            var f = answer.Failure!;
            return new Fetched(null, null, OnlineRuns.Reason(f.Code, f.Message, japanese));
        }
        return Open(data, run, player, place, race, japanese, ct);
    }

    /// <summary>A served replay's bytes as the viewer or a race takes them; the error in the player's language.</summary>
    public static Fetched Open(byte[] data, long run, string player, long place, bool race, bool japanese, CancellationToken ct = default)
    {
        Replay replay;
        try
        {
            replay = Replay.Read(data);
            ReplaySimulator.CheckCompatible(replay);
        }
        catch (ReplayFormatException e) { return new Fetched(null, null, japanese ? Texts.FormatIn(true, "board_runs.cannot_play_replay", e.Message) : e.Message); }
        // The server never serves one; a replay that says it is the scripted player's is not shown as a person's run.
        if (replay.ScriptedPlayer) return new Fetched(null, null, Texts.In(japanese, "board_runs.bot_run_not_watched"));
        if (!race) return new Fetched(replay, null, null);
        var ghost = GhostRun.From(replay, run, player, place, out var why, ct);
        return ghost is null ? new Fetched(null, null, japanese ? Texts.FormatIn(true, "board_runs.cannot_race_run", why) : why) : new Fetched(replay, ghost, null);
    }

    /// <summary>"#1 ana_best": whose run the viewer or a race shows.</summary>
    public static string Caption(long place, string player) => place > 0 ? $"#{place} {player}" : player;

    /// <summary>Opens the viewer on a downloaded run; "Back" returns to the screen it was opened from.</summary>
    public static void Watch(Replay replay, string caption) =>
        ReplayViewerUI.Open(replay, caption, World.Current.Scenes.ActiveScene?.Name);

    /// <summary>
    /// Starts a race of the ghost's run: its task (a custom task of the profile with the same values, else the
    /// replay's), with its seed, and its crosshair drawn in the run.
    /// </summary>
    public static void Race(GhostRun ghost)
    {
        var custom = ghost.replay.CustomTask is { } c ? OwnCustomTask(ghost.replay) ?? Copy(c) : null;
        PlaylistController.instance?.SetPlaylist(null, false, false);
        // A run raced from an ordinary board is an ordinary race, even of the daily's drill.
        OnlineRuns.Of(World.Current)?.EndDaily();
        ghost.daily = null;
        GhostRace.Chosen = ghost;
        new RunSelection(ghost.replay.TaskName, custom).Enter();
    }

    /// <summary>
    /// Starts a race of a run of today's daily board: a run of the day's daily (its ticket, its seed, its board)
    /// with the ghost's crosshair drawn in it.
    /// </summary>
    public static void RaceDaily(GhostRun ghost, DailyInfo today, OnlineRuns runs)
    {
        ghost.daily = today.Day;
        GhostRace.Chosen = ghost;
        runs.PlayDaily(today);
        World.Current.Scenes.Load(GameScenes.Play);
    }

    private static CustomTask? OwnCustomTask(Replay replay)
    {
        foreach (var t in Profile.instance?.customTasks ?? [])
            if (t.baseTask == replay.TaskName && Replay.TaskKeyOf(t.baseTask, t) == replay.TaskKey) return t;
        return null;
    }

    private static CustomTask Copy(CustomTask c) => new()
    {
        baseTask = c.baseTask, taskName = c.taskName, taskId = c.taskId,
        varFloat = (float[])c.varFloat.Clone(), varVector = (System.Numerics.Vector2[])c.varVector.Clone(),
    };
}
