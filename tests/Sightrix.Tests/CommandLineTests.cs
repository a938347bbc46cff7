/*
 * Checks the command line from the words typed to the exit code, the two output streams and the
 * files left in the data folder. Most tests call CommandLine.Run in process through the Run
 * helper, with string writers in place of the console; others call Options.Parse or PlayCommand
 * directly to reach one step. Tests that touch the disk use a temporary folder with a random name
 * and delete it in a finally block. Exit code 2 stands for a command that was refused, 1 for a run
 * that started but stored no result, and 0 for success.
 */
using Sightrix;
using Sightrix.Engine;

namespace Sightrix.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Returns the exit code together with both streams, so a test can check that a message went to
    /// stderr and that stdout stayed empty.
    /// </summary>
    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = CommandLine.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// Each row is refused for its words alone, so no data folder is given. The rows cover unknown
    /// words, missing, malformed or out-of-range values, values given to plain switches, and
    /// options that don't go together or lack their partner. The last row carries a line break and
    /// an escape sequence that must not reach the terminal as they are.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--seed", "minus")]
    [InlineData("--frames", "0")]
    [InlineData("--bot=2")]
    [InlineData("--data-dir")]
    [InlineData("fly")]
    [InlineData("--window", "1600")]
    [InlineData("--window=1600x")]
    [InlineData("--window", "100x100")]
    [InlineData("--window", "-1600x1200")]
    [InlineData("play", "gridshot", "--headless")]
    [InlineData("play", "--headless", "--bot")]
    [InlineData("play", "gridshot", "spidershot")]
    [InlineData("--headless", "--screenshot", "shot.png")]
    [InlineData("profile", "extra")]
    [InlineData("--headless=false")]
    [InlineData("--log=no", "--headless")]
    [InlineData("play", "gridshot", "--endless=1")]
    [InlineData("grid\nshot\u001b[31m")]
    public void Mistakes_are_one_line_on_stderr_and_exit_code_2(params string[] args)
    {
        var (code, stdout, stderr) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        // The trailing line break is trimmed before the split and the control character check,
        // since it would otherwise count as a second line and as a control character.
        Assert.Single(stderr.TrimEnd().Split('\n'));
        Assert.StartsWith("sightrix: ", stderr);
        Assert.DoesNotContain(stderr.TrimEnd(), c => char.IsControl(c));
    }

    /// <summary>
    /// These two mistakes pass the parser and are found later: a task name that matches no task,
    /// and a data folder path that is really a file. They must still end like a parser mistake,
    /// with code 2 and one line free of control characters.
    /// </summary>
    [Theory]
    [InlineData("task")]
    [InlineData("data-dir file")]
    public void Words_that_reach_the_game_are_one_harmless_line_and_exit_code_2_too(string what)
    {
        var dir = Path.Combine(Path.GetTempPath(), "sightrix-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string file = Path.Combine(dir, "not-a-folder");
            File.WriteAllText(file, "x");
            var (code, stdout, stderr) = what == "task"
                ? Run("play", "grid\nshot\u001b]0;owned\u0007", "--headless", "--bot", "--data-dir", dir)
                : Run("--headless", "--frames", "2", "--data-dir", file);
            Assert.True(code == 2, stderr);
            Assert.Equal("", stdout);
            Assert.Single(stderr.TrimEnd().Split('\n'));
            Assert.DoesNotContain(stderr.TrimEnd(), c => char.IsControl(c));
            // The file that stood where the data folder should be must keep its content; it may
            // not be replaced by a folder or written over.
            Assert.Equal("x", File.ReadAllText(file));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The daily challenge is a person's run on the server's seed: the scripted player (headless or in the window), a seed
    /// of one's own, an endless run and a folder signed in to no server are each refused with one line, before any run
    /// (and before any window opens).
    /// </summary>
    [Theory]
    [InlineData("the scripted player's runs are never handed in", "play", "daily", "--headless", "--bot=0.8")]
    [InlineData("the scripted player's runs are never handed in", "play", "daily", "--bot")]
    [InlineData("leave out --seed", "play", "daily", "--seed", "12")]
    [InlineData("leave out --endless", "play", "daily", "--endless")]
    [InlineData("sign in first", "play", "daily")]
    public void The_daily_challenge_is_refused_to_the_scripted_player_and_to_a_folder_signed_in_nowhere(string why, params string[] args)
    {
        // The new, empty folder is signed in to no server in each row, yet only the last row
        // expects "sign in first". The others therefore also fix the order of the checks: the
        // scripted player, --seed and --endless are reported ahead of the missing sign-in.
        var dir = Path.Combine(Path.GetTempPath(), "sightrix-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var (code, stdout, stderr) = Run([.. args, "--data-dir", dir]);
            Assert.True(code == 2, stderr);
            Assert.Equal("", stdout);
            Assert.Single(stderr.TrimEnd().Split('\n'));
            Assert.Contains(why, stderr);
            // Nothing was played or stored: no run, no replay, no profile written.
            foreach (var made in new[] { "replays", "runs.jsonl", "player.dat", "online-queue" }) Assert.False(Path.Exists(Path.Combine(dir, made)), made);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Ninety frames are too few for the run to end, so play gives up with code 1 and no result
    /// line on stdout. Loading the profile afterwards shows that the unfinished run was not counted
    /// as a training.
    /// </summary>
    [Fact]
    public void Headless_play_stops_after_the_frames_asked_for()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sightrix-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The folder is not created beforehand, which is why the finally block asks whether it
            // exists before deleting it.
            var (code, stdout, stderr) = Run("play", "gridshot", "--headless", "--bot=0.9", "--frames", "90", "--data-dir", dir);
            Assert.Equal(1, code);
            Assert.Equal("", stdout);
            Assert.Equal("sightrix: the run had not ended after 90 frames; no result was stored", stderr.TrimEnd());
            var p = new ProfileStore(dir).Load(new Profile());
            Assert.Equal(0, p.trainingCount);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    /// <summary>A disk that is full: every new file fails.</summary>
    private sealed class FullDisk : ISaveFileSystem
    {
        /// <summary>
        /// Calls other than WriteNew go on to the real disk, so the game finds and reads its folder
        /// as usual and fails just where it creates a file.
        /// </summary>
        private readonly ISaveFileSystem disk = DiskSaveFileSystem.instance;
        public SaveFileKind Kind(string path) => disk.Kind(path);
        public byte[] ReadAll(string path, int limit) => disk.ReadAll(path, limit);
        /// <summary>
        /// The text of this exception is expected word for word at the end of the stderr line, so
        /// the two must change together.
        /// </summary>
        public void WriteNew(string path, ReadOnlySpan<byte> bytes) => throw new IOException("No space left on device");
        public void Move(string from, string to) => disk.Move(from, to);
        public void Delete(string path) => disk.Delete(path);
        public void SyncFolder(string folder) => disk.SyncFolder(folder);
    }

    [Fact]
    public void A_headless_play_whose_save_fails_says_so_and_exits_1()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sightrix-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // PlayCommand.RunHeadless is called directly because the failing file system has to be
            // in GamePaths before the run; --data-dir can name a folder but not a file system.
            // With backgroundSaves on, the test also shows that a save failing in the background
            // still reaches the exit code.
            GamePaths.instance = new GamePaths { dataDir = dir, backgroundSaves = true, fileSystem = new FullDisk() };
            var o = new StringWriter();
            var e = new StringWriter();
            var options = Options.Parse(new[] { "play", "gridshot", "--headless", "--bot=0.9" }, out _)!;
            Assert.Equal(1, PlayCommand.RunHeadless(options, o, e));
            // The result line is printed even though the save failed, so a caller has to look at
            // the exit code to know whether it was kept.
            Assert.StartsWith("{\"task\":\"gridshot\"", o.ToString());
            var line = Assert.Single(e.ToString().TrimEnd().Split('\n'));
            // The path named is player.tmp, the file written first; player.dat must not exist
            // afterwards, as the failure came before anything took that name.
            Assert.Equal("sightrix: the profile could not be saved: cannot write " + dir + "/player.tmp: No space left on device", line);
            Assert.False(File.Exists(Path.Combine(dir, "player.dat")));
        }
        finally
        {
            // Cleared before the folder goes, so that the paths object with the failing disk does
            // not outlive this test.
            GamePaths.instance = null;
            Directory.Delete(dir, true);
        }
    }

    /// <summary>A command line of each command of the table that gets past the parser, for a run on <c>{dir}</c>.</summary>
    public static TheoryData<string, string[]> TableCommands()
    {
        // Keyed by command name, with the empty name for starting the game without a command.
        // Several lines name a replay, code or custom task that does not exist: the test looks at
        // whether the folder's lock stops them, not at whether they succeed.
        var lines = new Dictionary<string, string[]>
        {
            [""] = new[] { "--headless", "--frames", "2" },
            ["play"] = new[] { "play", "gridshot", "--headless", "--bot" },
            ["profile"] = new[] { "profile" },
            ["online"] = new[] { "online", "status" },
            ["replay"] = new[] { "replay", "missing.sxr", "--headless" },
            ["analyse"] = new[] { "analyse", "missing.sxr" },
            ["export"] = new[] { "export" },
            ["sens"] = new[] { "sens" },
            ["share"] = new[] { "share", "--custom", "Nothing Of That Name" },
            ["import"] = new[] { "import", "SXT1-not-a-code" },
            ["publish"] = new[] { "publish", "--custom", "Nothing Of That Name" },
        };
        var data = new TheoryData<string, string[]>();
        // The rows come from the table itself, so a command added there without a line above fails
        // on the dictionary lookup instead of going untested. Commands that use no data folder
        // have no lock to meet and are left out.
        foreach (var c in Commands.All)
            if (!c.Has(CommandTraits.NoDataFolder)) data.Add(c.Name, lines[c.Name]);
        return data;
    }

    [Theory]
    [MemberData(nameof(TableCommands))]
    public void A_command_runs_beside_a_game_that_holds_the_folder_exactly_when_the_table_says_it_only_reads(string name, string[] line)
    {
        var dir = Path.Combine(Path.GetTempPath(), "sightrix-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Plays the part of the running game. The lock is held until the end of the try block,
            // so it is released before the finally block deletes the folder.
            using var held = DataFolderLock.TryTake(dir, out var err, out _);
            Assert.True(held is not null, err);
            var options = Options.Parse(line, out var parseError);
            Assert.True(options is not null, parseError);
            var command = Commands.Of(options!);
            // Makes sure the sample line really leads to the command under test, since a line that
            // parsed as another command would check the wrong entry.
            Assert.Equal(name, command.Name);
            var (code, _, stderr) = Run(line.Concat(new[] { "--data-dir", dir }).ToArray());
            // ReadsOnly is asked with the parsed options, so the answer may depend on them and not
            // just on the command. A reading command may fail for its own reasons, as long as the
            // lock is not one; another must give code 2 and exactly this line.
            if (command.ReadsOnly(options!)) Assert.DoesNotContain("is in use by another Sightrix", stderr);
            else Assert.Equal((2, $"sightrix: the data folder {dir} is in use by another Sightrix"), (code, stderr.TrimEnd()));
        }
        finally
        {
            GamePaths.instance = null;
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Help_names_every_command_of_the_table_in_its_order_and_no_word_outside_it_is_a_command()
    {
        var (_, help, _) = Run("--help");
        int at = help.IndexOf("\ncommands:\n", StringComparison.Ordinal);
        Assert.True(at > 0);
        foreach (var c in Commands.All)
        {
            // The search starts where the last match began, so a command listed too early is not
            // found and gives -1. The line breaks on both sides demand whole lines, so a longer
            // line that merely contains the text does not pass.
            int next = help.IndexOf("\n" + c.Help + "\n", at, StringComparison.Ordinal);
            Assert.True(next >= at, $"the help lacks, or lists out of order, the lines of {(c.Name.Length == 0 ? "the game" : c.Name)}");
            // Steps past the leading line break alone. The break that ends this command's lines is
            // also the one that begins the next command's, so skipping the whole match would lose
            // it.
            at = next + 1;
            if (c.Name.Length > 0) Assert.Same(c, Commands.Find(c.Name));
        }
        Assert.True(help.IndexOf("\noptions:\n", at, StringComparison.Ordinal) > at);
        // The game without a command has an entry in the table, but its empty name can't be looked
        // up as a word. Names are matched by case, so "Play" is unknown.
        Assert.Null(Commands.Find(""));
        Assert.Null(Options.Parse(new[] { "Play" }, out var error));
        Assert.Equal("unknown command Play (see --help)", error);
    }

    /// <summary>
    /// Looks for a few words by hand, apart from the table, so an option dropped from the help is
    /// noticed even when the command list is in order.
    /// </summary>
    [Fact]
    public void Help_lists_the_commands_and_options()
    {
        var (code, stdout, _) = Run("--help");
        Assert.Equal(0, code);
        foreach (var word in new[] { "play TASK", "profile", "--data-dir", "--seed", "--headless", "--screenshot", "--window WxH" })
            Assert.Contains(word, stdout);
    }

    /// <summary>
    /// A value may follow an equals sign or stand as the next word. A bare --bot means 0.7, the x
    /// in a window size may be a capital, and a window size not given stays null instead of
    /// becoming a default.
    /// </summary>
    [Fact]
    public void Options_parse_values_in_both_spellings()
    {
        var o = Options.Parse(new[] { "play", "gridshot", "--seed=12", "--data-dir", "/tmp/x", "--bot=0.25", "--headless" }, out var err)!;
        Assert.Null(err);
        Assert.Equal(("play", "gridshot", 12UL, "/tmp/x", 0.25f, true), (o.Command, o.Arguments[0], o.Seed, o.DataDir, o.Bot, o.Headless));
        Assert.Equal(0.7f, Options.Parse(new[] { "--bot" }, out _)!.Bot);
        Assert.Equal((1600, 1200), Options.Parse(new[] { "--window", "1600x1200" }, out _)!.Window);
        Assert.Equal((1280, 1024), Options.Parse(new[] { "--window=1280X1024" }, out _)!.Window);
        Assert.Null(Options.Parse(new[] { "--headless" }, out _)!.Window);
    }

    /// <summary>
    /// With no task to finish, reaching the frame limit is a normal end with code 0, unlike a play
    /// that stops before its result. The run creates the missing data folder itself.
    /// </summary>
    [Fact]
    public void Headless_start_runs_the_first_scene_and_exits_0()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sightrix-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, _, stderr) = Run("--headless", "--frames", "30", "--data-dir", dir);
            Assert.True(code == 0, stderr);
            Assert.True(Directory.Exists(dir));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    /// <summary>
    /// `play --headless --bot` is the scripted player's run, not the player's: the profile it leaves holds no
    /// result, rank, coins or mission progress of it, even with a mission the run would complete; the run log and
    /// the replay keep it, marked as the scripted player's.
    /// </summary>
    [Fact]
    public void A_headless_bot_run_leaves_the_player_s_profile_as_it_was()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sightrix-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            // This first run creates the profile. The coins and trainings read after it are the
            // baseline, and the mission placed in the first slot would be completed by a single
            // task.
            Assert.Equal(0, Run("play", "gridshot", "--headless", "--bot=0.9", "--seed", "1", "--data-dir", dir).code);
            var store = new ProfileStore(dir);
            var p = store.Load(new Profile());
            Assert.Null(p.GetResultList("gridshot"));
            int coins = p.coinCount, trainings = p.trainingCount;
            p.currentMissions![0] = new Mission { missionDescription = "Play 1 task", progressCount = 1, reward = 77, progressType = Mission.MissionType.PlayTask };
            // The changed profile has to be on disk before the second run, because that run loads
            // its own copy from the folder.
            Assert.True(store.Save(p));

            var (code, stdout, stderr) = Run("play", "gridshot", "--headless", "--bot=0.9", "--seed", "1", "--data-dir", dir);
            Assert.True(code == 0, stderr);
            // The line still says what the scripted player scored.
            Assert.StartsWith("{\"task\":\"gridshot\",\"score\":", stdout);
            var saved = new ProfileStore(dir).Load(new Profile());
            Assert.False(saved.currentMissions![0].completed);
            Assert.Equal(0, saved.currentMissions[0].currentProgress);
            Assert.Equal((coins, trainings), (saved.coinCount, saved.trainingCount));
            Assert.Null(saved.GetResultList("gridshot"));
            // A rank list that was never made and one that is empty both mean that no rank was
            // given.
            Assert.True(saved.GetRankValue(TaskType.Flicking) is null or { Count: 0 });
            // RunLog.Read leaves out the scripted player's runs, so it is empty while the file
            // itself holds them. The file's first line is not a run and is skipped; the two lines
            // left are the two runs above.
            Assert.Empty(new RunLog(dir).Read());
            var logged = File.ReadAllLines(Path.Combine(dir, RunLog.FILE_NAME)).Skip(1).ToArray();
            Assert.Equal(2, logged.Length);
            Assert.All(logged, l => Assert.StartsWith("{\"scriptedPlayer\":\"gridshot\"", l));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    /// <summary>A run the player plays pays its coins and the missions it completes; the profile is saved with them.</summary>
    [Fact]
    public void A_player_s_run_pays_its_coins_and_completes_its_missions()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sightrix-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first run creates the profile and sets the coin baseline, so what is checked
            // below is the gain of the second run alone.
            Core.HandRuns.Play(dir, "gridshot");
            var store = new ProfileStore(dir);
            var p = store.Load(new Profile());
            int coins = p.coinCount;
            p.currentMissions![0] = new Mission { missionDescription = "Play 1 task", progressCount = 1, reward = 77, progressType = Mission.MissionType.PlayTask };
            Assert.True(store.Save(p));
            Core.HandRuns.Play(dir, "gridshot");
            var saved = new ProfileStore(dir).Load(new Profile());
            Assert.True(saved.currentMissions![0].completed);
            // The second run adds the fixed pay for a run and the mission's reward of 77, each
            // once. The result list holds two entries because the first run was stored too.
            Assert.Equal(coins + RunController.COINS_PER_RUN + 77, saved.coinCount);
            Assert.Equal(2, saved.GetResultList("gridshot")!.Count);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    // A player's token is random text: one that begins with a dash (as one in 64 do) is still the token.
    [Theory]
    [InlineData("-XxVRNfBRy6lzdNoVXnSaORNVj2JH_elFw4x9tIpPyM")]
    [InlineData("--Qm9vay1hZ2FpbnN0LXRoZS1wYXJzZXItcmVhbGx5")]
    [InlineData("abcDEF0123456789_-abcDEF0123456789_-abcdefg")]
    public void A_token_after_online_login_is_taken_whatever_it_begins_with(string token)
    {
        // The --server option after the token must still be read as an option: taking a dashed
        // word as the token holds for that one place, not for the rest of the line.
        var o = Options.Parse(new[] { "online", "login", token, "--server", "http://127.0.0.1:5080" }, out var error);
        Assert.True(o is not null, error);
        Assert.Equal(("online", "http://127.0.0.1:5080"), (o!.Command, o.Server));
        Assert.Equal(new[] { "login", token }, o.Arguments);
        // Anywhere else a word with a dash is still an option, and an unknown one a mistake.
        if (token.StartsWith('-')) Assert.Null(Options.Parse(new[] { "online", "status", token }, out _));
    }
}
