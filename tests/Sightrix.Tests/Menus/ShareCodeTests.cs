/*
 * Runs the share, import and profile commands in-process against temporary data folders and checks
 * exit code, output and the resulting profile. FolderWith prepares a sender or receiver by writing
 * a changed profile to disk, Share prints a code from it, Run imports that code elsewhere, and
 * Profile reads the outcome back through the command line. Custom takes its values from a drill's
 * real slider ranges, which Table fetches from a short-lived game. For refused input, Forge builds
 * codes with a matching check, so that a test can make the contents wrong and leave the rest
 * valid.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Sightrix.Engine;
using Sightrix.Tests.Core;
using Sightrix.Tests.Tasks;

namespace Sightrix.Tests.Menus;

/// <summary>
/// Share codes through the command line, as two players on two data folders use them: a code printed in one folder
/// imports into another as the same drill (the same digest, the same targets for a seed); bad codes are one line and
/// change nothing.
/// </summary>
public sealed class ShareCodeTests : IDisposable
{
    /// <summary>
    /// The random part gives every test case a folder of its own, so cases cannot see each other's
    /// profiles.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "sightrix-share-" + Guid.NewGuid().ToString("N"));

    public ShareCodeTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        // GamePaths.instance is static and would otherwise still be set when the next test begins,
        // after this folder is gone.
        GamePaths.instance = null;
        // A file that is still held open must not turn a passed test into a failed one, so an
        // IOException is dropped and the folder stays behind.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Creating a folder that exists does nothing, so the same name can be asked for again within a
    /// test.
    /// </summary>
    private string Folder(string name)
    {
        var d = Path.Combine(root, name);
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>
    /// Calls the command line directly with writers of its own, so stdout and stderr can be checked
    /// apart without starting a process.
    /// </summary>
    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = CommandLine.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// Reads the profile as the game loads it, not the raw file, so a folder without a stored
    /// profile also gives one. A failure shows the command's own error text.
    /// </summary>
    private static Profile Profile(string dir)
    {
        var (code, stdout, stderr) = Run("profile", "--data-dir", dir);
        Assert.True(code == 0, stderr);
        return ProfileSerializer.Parse(stdout.Trim())!;
    }

    /// <summary>A folder whose profile is the one start-up makes, changed by <paramref name="change"/>.</summary>
    private string FolderWith(string name, Action<Profile> change)
    {
        // The folder has no player.dat yet, so the profile comes from start-up; writing it back
        // after the change is what lets later commands find the added tasks.
        var dir = Folder(name);
        var p = Profile(dir);
        change(p);
        File.WriteAllText(Path.Combine(dir, "player.dat"), ProfileSerializer.SerializeToString(p));
        return dir;
    }

    /// <summary>
    /// The catalogue exists only once a root was created, so this starts a game, takes the drill's
    /// table and disposes the game again. The table is used after that.
    /// </summary>
    private static DrillParameters Table(string game)
    {
        using var fx = new GameFixture();
        Bootstrap.CreateRoot();
        return TaskCatalogue.instance!.GetTask(game)!.taskTemplate!.GetComponent<Drill>()!.GetDrillParameters();
    }

    /// <summary>Values no editor default has: a share of the way along each slider that is not a round number.</summary>
    private static CustomTask Custom(string game, string name, float along = 0.37f)
    {
        // The lengths come from the drill's own table, so the task fits its editor; tests that
        // need a misfit change the arrays afterwards.
        var table = Table(game);
        var t = new CustomTask { baseTask = game, taskName = name, varFloat = new float[table.FloatNum], varVector = new Vector2[table.VectorNum] };
        for (int i = 0; i < table.FloatNum; i++)
            t.varFloat[i] = table.FloatRange[i].X + (table.FloatRange[i].Y - table.FloatRange[i].X) * along;
        // Sliders with two ends get one value from each half of the range, so low stays below
        // high. With the default share, a range from 0 to 100 gives 18.5 and 68.5.
        for (int i = 0; i < table.VectorNum; i++)
        {
            var r = table.VectorRange![i];
            t.varVector[i] = new Vector2(r.X + (r.Y - r.X) * along * 0.5f, r.X + (r.Y - r.X) * (0.5f + along * 0.5f));
        }
        return t;
    }

    /// <summary>
    /// Also requires an empty stderr, so a warning printed beside a good code fails the test. The
    /// code comes back without its line end.
    /// </summary>
    private static string Share(string dir, string kind, string name)
    {
        var (code, stdout, stderr) = Run("share", kind, name, "--data-dir", dir);
        Assert.True(code == 0, stderr);
        Assert.Equal("", stderr);
        return stdout.Trim();
    }

    /// <summary>The first targets of a run of the custom task with a seed: where each live one stands, in order.</summary>
    private static List<Vector3> FirstTargets(CustomTask task, ulong seed)
    {
        // The fixture gets the seed, so two tasks with equal values should place their targets
        // alike; half a second of play is enough for some to be up.
        using var play = new PlayFixture(task.baseTask, task, seed);
        play.StartTask();
        play.Run(0.5f);
        var at = new List<Vector3>();
        // Skips entries that are not enabled, and keeps the list's order, since the comparison is
        // by position in the list.
        foreach (var t in Target.active) if (t.isActiveAndEnabled) at.Add(t.transform.Position);
        return at;
    }

    [Theory]
    [InlineData("gridshot")]
    [InlineData("spidershot")]
    [InlineData("narrowstrafe")]
    [InlineData("strafetrackplus")]
    public void ACodeFromOneFolderImportsIntoAnotherAsTheSameDrill(string game)
    {
        var made = Custom(game, "Kit's drill");
        var a = FolderWith("a", p => p.customTasks.Add(made));
        string code = Share(a, "--custom", "Kit's drill");
        Assert.StartsWith("SXT1-", code);
        // From '!' to '~' is printable ASCII without the space, so the code stays one word in a
        // chat and one argument on the command line.
        Assert.All(code, c => Assert.InRange(c, '!', '~'));
        Assert.True(code.Length <= 200, $"{code.Length} letters: {code}");

        var b = Folder("b");
        var (rc, stdout, stderr) = Run("import", code, "--data-dir", b);
        Assert.True(rc == 0, stderr);
        // Carriage returns are dropped so the text compares equal whatever line end the platform
        // writes.
        Assert.Equal("imported custom task Kit's drill\n", stdout.Replace("\r", ""));

        var sent = Profile(a).customTasks.Single(t => t.taskName == "Kit's drill");
        var got = Profile(b).customTasks.Single(t => t.taskName == "Kit's drill");
        Assert.Equal(Replay.TaskKeyOf(sent.baseTask, sent), Replay.TaskKeyOf(got.baseTask, got));
        // Compares the bits, which is stricter than comparing floats: 0 and -0 are equal as
        // numbers but not as bits.
        Assert.Equal(sent.varFloat.Select(BitConverter.SingleToInt32Bits), got.varFloat.Select(BitConverter.SingleToInt32Bits));
        Assert.Equal(sent.varVector, got.varVector);
        // A shared drill arrives without the sender's results.
        Assert.Empty(got.results);

        var first = FirstTargets(sent, 11);
        // Two empty lists would be equal too, so the run must have shown at least one target for
        // the next check to mean anything.
        Assert.NotEmpty(first);
        Assert.Equal(first, FirstTargets(got, 11));
    }

    // A chat message takes a few hundred letters: a custom task of any drill under the longest name the editor allows
    // stays within 200, and a playlist of twelve drills carrying six custom tasks within 1,000.
    [Fact]
    public void EveryDrillsCodeIsAChatMessagesLength()
    {
        using var fx = new GameFixture();
        Bootstrap.CreateRoot();
        // The widest case for the name: 32 letters, used for the tasks and the playlist alike.
        string longName = new('W', 32);
        var lengths = new Dictionary<string, int>();
        var profile = new Profile();
        var playlist = new Playlist { name = longName };
        foreach (var game in TaskCatalogue.PlayableTasks())
        {
            var table = game.taskTemplate!.GetComponent<Drill>()!.GetDrillParameters();
            // Values lie a tenth inside the slider ends, so they are valid and are not simply the
            // ends themselves. The identifier lets a playlist entry find the task in the profile.
            var task = new CustomTask { baseTask = game.name, taskName = longName, varFloat = table.FloatDefault.Select((d, i) => table.FloatRange[i].X + 0.1f).ToArray(),
                varVector = (table.VectorRange ?? Array.Empty<Vector2>()).Select(r => new Vector2(r.X + 0.1f, r.Y - 0.1f)).ToArray(), taskId = "ID-" + game.name };
            string code = ShareCodes.Of(task);
            lengths[game.name] = code.Length;
            // Reading a code and writing it again must give the same text, checked here for every
            // playable drill.
            Assert.Equal(ShareCodes.Of(ShareCodes.Read(code).task!), code);
            if (playlist.list.Count < 12)
            {
                // Counts 0 to 11 alternate between built-in and custom, so 1, 3, 5, 7, 9 and 11
                // make the six carried tasks expected below. That needs at least twelve playable
                // drills.
                bool custom = playlist.list.Count % 2 == 1;
                if (custom) profile.customTasks.Add(task);
                playlist.list.Add(new Playlist.PlaylistElement { taskName = custom ? CustomTask.TASK_NAME : game.name, customTaskId = custom ? task.taskId : "" });
            }
        }
        Assert.True(lengths.Values.Max() <= 200, string.Join(", ", lengths.Select(kv => $"{kv.Key} {kv.Value}")));
        string list = ShareCodes.Of(playlist, profile);
        Assert.Equal(6, ShareCodes.Read(list).carried.Count);
        Assert.True(list.Length <= 1000, $"{list.Length} letters");
    }

    [Fact]
    public void SharingReadsNothingButTheProfileAndNamesWhatIsThere()
    {
        var a = FolderWith("a", p => p.customTasks.Add(Custom("gridshot", "Mine")));
        // ToArray reads the contents now; a lazy query would read them only at the comparison and
        // would never see a change.
        var before = Directory.GetFiles(a).Select(f => (f, File.ReadAllText(f))).ToArray();
        Share(a, "--custom", "Mine");
        var (rc, stdout, stderr) = Run("share", "--custom", "Yours", "--data-dir", a);
        // A name that is not there ends with code 2 and nothing on stdout, so a script cannot take
        // the message for a code.
        Assert.Equal((2, ""), (rc, stdout));
        Assert.Equal("sightrix: no custom task is named Yours (the profile has: Mine)", stderr.Trim());
        // Covers both calls, the one that printed a code and the one that failed: no file was
        // added, removed or rewritten.
        Assert.Equal(before, Directory.GetFiles(a).Select(f => (f, File.ReadAllText(f))).ToArray());
    }

    // A task stored by a build with wider sliders (or edited by hand) plays its values within today's sliders; its code
    // holds those, the drill as it plays. One whose values do not fit its editor at all is refused with one line.
    [Fact]
    public void AStoredValueOutsideItsSliderIsSharedAsItPlaysAndOneThatDoesNotFitIsRefused()
    {
        var table = Table("gridshot");
        var wide = Custom("gridshot", "Wide");
        // Puts the value 40 above the top of its slider; the imported task is expected to hold
        // exactly the top.
        wide.varFloat[0] = table.FloatRange[0].Y + 40;
        var shortOne = Custom("gridshot", "Short");
        // One value fewer than the drill has sliders cannot be pulled into range, so this task is
        // refused.
        shortOne.varFloat = shortOne.varFloat[..^1];
        var a = FolderWith("a", p => { p.customTasks.Add(wide); p.customTasks.Add(shortOne); });
        string code = Share(a, "--custom", "Wide");
        var b = Folder("b");
        Assert.Equal(0, Run("import", code, "--data-dir", b).code);
        var got = Profile(b).customTasks.Single();
        Assert.Equal(table.FloatRange[0].Y, got.varFloat[0]);
        // Only the value out of range may change; the others have to arrive exactly as stored.
        Assert.Equal(wide.varFloat[1..], got.varFloat[1..]);

        var (rc, stdout, stderr) = Run("share", "--custom", "Short", "--data-dir", a);
        Assert.Equal((2, ""), (rc, stdout));
        Assert.Equal("sightrix: Short was made with other sliders than its drill has now, so it cannot be shared", stderr.Trim());
    }

    [Fact]
    public void AnImportOfTheSameNameAsksForReplaceAndReplacingKeepsThePlaceAndTheIdentifier()
    {
        // The clashing task sits second and has an identifier and a result, so the test can see
        // whether place, identifier and results survive each import.
        var b = FolderWith("b", p =>
        {
            p.customTasks.Add(Custom("gridshot", "First"));
            var held = Custom("gridshot", "Drill", 0.8f);
            held.taskId = "HELD-ID";
            held.results.Add(new Result { score = 50 });
            p.customTasks.Add(held);
        });
        var a = FolderWith("a", p => p.customTasks.Add(Custom("gridshot", "Drill", 0.2f)));
        string code = Share(a, "--custom", "Drill");

        var (rc, stdout, stderr) = Run("import", code, "--data-dir", b);
        // Code 1 means the import needs a decision, as opposed to 2 for codes and commands that
        // are wrong.
        Assert.Equal((1, ""), (rc, stdout));
        Assert.Equal("sightrix: the profile already has a custom task Drill; give --replace to replace it", stderr.Trim());
        var kept = Profile(b).customTasks[1];
        Assert.Equal(("HELD-ID", 1), (kept.taskId, kept.results.Count));
        // Makes sure the two drills really differ; otherwise the refusal would not have been
        // tested on a clash.
        Assert.False(SharedItem.SameDrill(Profile(a).customTasks[0], kept));

        (rc, stdout, stderr) = Run("import", code, "--replace", "--data-dir", b);
        Assert.True(rc == 0, stderr);
        Assert.Equal("replaced custom task Drill", stdout.Trim());
        var after = Profile(b).customTasks;
        Assert.Equal(new[] { "First", "Drill" }, after.Select(t => t.taskName));
        Assert.True(SharedItem.SameDrill(Profile(a).customTasks[0], after[1]));
        // The identifier stays so that playlists naming the task still find it, while the results
        // go, as they were scored on other values.
        Assert.Equal("HELD-ID", after[1].taskId);
        Assert.Empty(after[1].results);

        // The same drill under the same name again: nothing to ask, nothing changed.
        (rc, stdout, stderr) = Run("import", code, "--data-dir", b);
        Assert.True(rc == 0, stderr);
        Assert.Equal("the profile already has this custom task Drill; nothing changed", stdout.Trim());
        Assert.Equal(2, Profile(b).customTasks.Count);
    }

    [Fact]
    public void APlaylistCarriesItsCustomTasksAndReusesTheOnesTheOtherProfileHolds()
    {
        var x = Custom("gridshot", "X", 0.3f);
        var y = Custom("narrowstrafe", "Y", 0.6f);
        x.taskId = "ID-X"; y.taskId = "ID-Y";
        var a = FolderWith("a", p =>
        {
            p.customTasks.Add(x);
            p.customTasks.Add(y);
            var list = new Playlist { name = "Evening" };
            // X is listed twice and must be carried once, and GONE names no task in this profile,
            // so the code holds two custom tasks and five entries.
            foreach (var (task, id) in new[] { ("gridshot", ""), ("custom", "ID-X"), ("spidershot", ""), ("custom", "ID-Y"), ("custom", "ID-X"), ("custom", "GONE") })
                list.list.Add(new Playlist.PlaylistElement { taskName = task, customTaskId = id });
            p.GetPlaylistList().Add(list);
        });
        string code = Share(a, "--playlist", "Evening");
        Assert.StartsWith("SXP1-", code);
        Assert.True(code.Length <= 400, $"{code.Length} letters");

        // B already holds Y's drill under another name, and a different drill under X's name.
        var b = FolderWith("b", p =>
        {
            // The same drill and share as Y, so the values are equal although name and identifier
            // differ.
            var yy = Custom("narrowstrafe", "My Y", 0.6f);
            yy.taskId = "B-Y";
            p.customTasks.Add(yy);
            p.customTasks.Add(Custom("gridshot", "X", 0.9f));
        });
        var (rc, stdout, stderr) = Run("import", code, "--data-dir", b);
        Assert.True(rc == 0, stderr);
        // The count is of the tasks the playlist carries, X and Y, not of those newly added: only
        // X is added here.
        Assert.Equal("imported playlist Evening with 2 custom tasks", stdout.Trim());

        var got = Profile(b);
        // Y's drill is found under "My Y" and reused. The name X is taken by a different drill, so
        // the carried one gets a free name and the existing one is left alone.
        Assert.Equal(new[] { "My Y", "X", "X (2)" }, got.customTasks.Select(t => t.taskName));
        var evening = got.GetPlaylistList().Single(p => p.name == "Evening");
        // The entry whose task was gone in A is left out; the rest play the same drills in the same order.
        Assert.Equal(new[] { "gridshot", "custom", "spidershot", "custom", "custom" }, evening.list.Select(e => e.taskName));
        // Follows each custom entry through the receiving profile's identifiers, as playing the
        // playlist would have to.
        var played = evening.list.Where(e => e.taskName == "custom").Select(e => got.GetCustomTask(e.customTaskId)!).ToList();
        Assert.Equal(new[] { "X (2)", "My Y", "X (2)" }, played.Select(t => t.taskName));
        Assert.True(SharedItem.SameDrill(x, played[0]));
        Assert.True(SharedItem.SameDrill(y, played[1]));
        Assert.Equal("B-Y", evening.list[3].customTaskId);

        // Again: the same playlist of the same drills is already there.
        (rc, stdout, _) = Run("import", code, "--data-dir", b);
        Assert.Equal((0, "the profile already has this playlist Evening; nothing changed"), (rc, stdout.Trim()));
        // A repeated import must not leave another copy such as "X (3)" behind.
        Assert.Equal(3, Profile(b).customTasks.Count);
    }

    // ---- bad codes ----

    /// <summary>A code as the game writes one, from its parts, with a check that matches.</summary>
    private static string Forge(char kind, int version, Action<ByteWriter> body)
    {
        string head = $"SX{kind}{version}-";
        var w = new ByteWriter();
        body(w);
        // The check covers the beginning of the code as well as the body, so changing the kind or
        // version letter alone also breaks it. ToArray fixes these bytes before the check is
        // appended to the same writer.
        var all = Encoding.ASCII.GetBytes(head).Concat(w.ToArray()).ToArray();
        w.Bytes(SHA256.HashData(all).AsSpan(0, 4));
        // Base64 with '-' and '_' in place of '+' and '/', and no '=' at the end, so that the code
        // needs no quoting.
        return head + Convert.ToBase64String(w.ToArray()).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    /// <summary>A gridshot custom task with the given values (gridshot: five single values, no ranges).</summary>
    private static Action<ByteWriter> Task(string game, float[] floats, Vector2[]? vectors = null) => w =>
    {
        // The order is what the reader goes by: drill, name, number of single values, the values,
        // number of ranges, the ranges. The counts come from the arrays, so a wrong length gives a
        // well-formed code with the wrong count.
        w.String(game);
        w.String("Forged");
        w.VarUInt((uint)floats.Length);
        foreach (var f in floats) w.Float(f);
        w.VarUInt((uint)(vectors?.Length ?? 0));
        foreach (var v in vectors ?? Array.Empty<Vector2>()) w.Vector2(v);
    };

    /// <summary>
    /// Values that pass the range check, as a base for cases that spoil just one of them.
    /// </summary>
    private static float[] Inside(string game) => Custom(game, "v").varFloat;

    /// <summary>
    /// Each row pairs a code with a part of the message it must cause, so a code refused for a
    /// different reason fails its case.
    /// </summary>
    public static TheoryData<string, string> BadCodes()
    {
        var data = new TheoryData<string, string>();
        var good = Forge('T', 1, Task("gridshot", Inside("gridshot")));
        data.Add("", "the share code is empty");
        data.Add("hello there", "this is not a Sightrix share code");
        // Dropping five letters removes "SXT1-", leaving the body to go behind another beginning.
        data.Add("SXQ1-" + good[5..], "this is not a Sightrix share code");
        // The letter goes in at index 10, which the message counts from one as letter 11.
        data.Add(good[..10] + "é" + good[10..], "plain ASCII, and this one has é (U+00E9) at letter 11");
        data.Add(good.Replace('-', '\u2010'), "plain ASCII");
        data.Add(Forge('T', 2, Task("gridshot", Inside("gridshot"))), "version 2, made by a newer Sightrix");
        data.Add(Forge('T', 0, Task("gridshot", Inside("gridshot"))), "version 0, which this game does not read");
        // Exchanges one letter for another that codes may contain, wherever it occurs in the body.
        // Length and alphabet stay valid, and only the check can notice.
        data.Add("SXT1-" + good[5..].Replace(good[12], good[12] == 'A' ? 'B' : 'A'), "its check does not match");
        data.Add(good[..^3], "cut short");
        data.Add(good[..(good.Length / 2)], "cut short");
        // Three letters decode to two bytes, fewer than the four of the check alone.
        data.Add("SXT1-AAA", "cut short");
        data.Add(good + "*", "letters no code has");
        var f = Inside("gridshot");
        data.Add(Forge('T', 1, Task("gridshot", f[..^1])), $"gives {f.Length - 1} single values for");
        // Works on a clone, because the cases share f and a change to it would leak into the later
        // ones.
        var high = (float[])f.Clone(); high[0] = 1e6f;
        data.Add(Forge('T', 1, Task("gridshot", high)), "is 1000000, outside its slider");
        var low = (float[])f.Clone(); low[^1] = -50f;
        data.Add(Forge('T', 1, Task("gridshot", low)), "is -50, outside its slider");
        var nan = (float[])f.Clone(); nan[1] = float.NaN;
        data.Add(Forge('T', 1, Task("gridshot", nan)), "is not a number, outside its slider");
        var n = Custom("narrowstrafe", "n");
        // Swaps the two ends of a range that was valid, so both values are still within the slider
        // and only their order is wrong.
        var flipped = (Vector2[])n.varVector.Clone(); flipped[0] = new Vector2(flipped[0].Y, flipped[0].X);
        data.Add(Forge('T', 1, Task("narrowstrafe", n.varFloat, flipped)), "has its low end above its high end");
        var wide = (Vector2[])n.varVector.Clone(); wide[0] = new Vector2(wide[0].X, 1e4f);
        data.Add(Forge('T', 1, Task("narrowstrafe", n.varFloat, wide)), "outside its slider");
        data.Add(Forge('T', 1, Task("notadrill", f)), "built on notadrill, a drill this game does not have");
        // The extra byte is written before Forge computes the check, so the code is intact but has
        // something left over after the task.
        data.Add(Forge('T', 1, w => { Task("gridshot", f)(w); w.Byte(0); }), "holds more than a code of its kind does");
        // A lone number stands where the drill's name should begin, with no bytes behind it to
        // read.
        data.Add(Forge('T', 1, w => w.VarUInt(5000)), "contents cannot be read");
        // A playlist body is its name, the number of carried tasks, the number of entries and then
        // the entries. An entry starting with 0 is followed by a drill's name.
        data.Add(Forge('P', 1, w => { w.String("L"); w.VarUInt(0); w.VarUInt(1); w.VarUInt(0); w.String("notadrill"); }),
            "the playlist names a drill this game does not have: notadrill");
        // The entry points at the first carried task while the number carried is 0.
        data.Add(Forge('P', 1, w => { w.String("L"); w.VarUInt(0); w.VarUInt(1); w.VarUInt(1); }), "names a custom task it does not carry");
        // Only the count is given and no entries follow, so it has to be refused on the number
        // itself.
        data.Add(Forge('P', 1, w => { w.String("L"); w.VarUInt(0); w.VarUInt(1000); }), "more than 100 tasks");
        return data;
    }

    [Theory]
    [MemberData(nameof(BadCodes))]
    public void ABadCodeIsOneLineExitTwoAndChangesNothing(string code, string says)
    {
        var b = Folder("b");
        var (rc, stdout, stderr) = Run("import", code, "--data-dir", b);
        Assert.Equal((2, ""), (rc, stdout));
        Assert.Single(stderr.TrimEnd().Split('\n'));
        Assert.StartsWith("sightrix: ", stderr);
        Assert.Contains(says, stderr);
        // The folder started empty and is not read through Profile, so any player.dat in it would
        // have been written by the refused import.
        Assert.False(File.Exists(Path.Combine(b, "player.dat")), "a refused code saved the profile");
    }

    /// <summary>
    /// The counterpart to the bad codes: since the unspoiled code is accepted, their refusals come
    /// from what each case changed and not from how Forge writes.
    /// </summary>
    [Fact]
    public void TheGoodCodeTheBadOnesAreMadeFromImports()
    {
        var (rc, stdout, stderr) = Run("import", Forge('T', 1, Task("gridshot", Inside("gridshot"))), "--data-dir", Folder("b"));
        Assert.True(rc == 0, stderr);
        Assert.Equal("imported custom task Forged", stdout.Trim());
    }

    // A hand-made code's name is kept as the editor would keep one: one line, no control letters, at most 64 letters.
    [Theory]
    [InlineData("Evil\u001b[31mName\n", "Evil[31mName")]
    [InlineData("  \u202Eflipped\u2028  ", "flipped")]
    [InlineData("\u0007\t", "New Task")]
    [InlineData("名前のあるドリル", "名前のあるドリル")]
    public void AnImportedNameIsOneHarmlessLine(string sent, string kept)
    {
        sent = System.Text.RegularExpressions.Regex.Unescape(sent);
        var b = Folder("b");
        // Writes the body out by hand because Task always uses the name "Forged"; the order of the
        // fields is the same.
        string code = Forge('T', 1, w => { w.String("gridshot"); w.String(sent); var f = Inside("gridshot"); w.VarUInt((uint)f.Length); foreach (var v in f) w.Float(v); w.VarUInt(0); });
        var (rc, _, stderr) = Run("import", code, "--data-dir", b);
        Assert.True(rc == 0, stderr);
        // Control letters are removed but the visible ones around them stay, so "[31m" survives
        // without its escape letter. A name with nothing left becomes "New Task".
        Assert.Equal(kept, Profile(b).customTasks.Single().taskName);
    }

    [Fact]
    public void ACodeBrokenOverLinesByAChatStillImports()
    {
        var a = FolderWith("a", p => p.customTasks.Add(Custom("spidershot", "Wrapped")));
        string code = Share(a, "--custom", "Wrapped");
        // Breaks the code after 20 and 40 letters with different mixtures of spaces, tabs and line
        // ends, and adds some at both ends; all of it is passed as one argument.
        string wrapped = "  " + code[..20] + "\r\n" + code[20..40] + " \n\t" + code[40..] + "\n";
        var (rc, _, stderr) = Run("import", wrapped, "--data-dir", Folder("b"));
        Assert.True(rc == 0, stderr);
    }

    /// <summary>
    /// Covers missing and surplus names, both kinds at once, options without their command and a
    /// value given to an option that takes none.
    /// </summary>
    [Theory]
    [InlineData("share")]
    [InlineData("share", "--custom", "a", "--playlist", "b")]
    [InlineData("share", "extra", "--custom", "a")]
    [InlineData("share", "--custom")]
    [InlineData("import")]
    [InlineData("import", "a", "b")]
    [InlineData("--replace")]
    [InlineData("share", "--custom", "a", "--replace")]
    [InlineData("--custom", "a")]
    [InlineData("import", "a", "--replace=yes")]
    public void CommandMistakesAreOneLineAndExitTwo(params string[] args)
    {
        // The data folder is appended last, so in the case that ends with "--custom" the missing
        // name is followed by another option, which must not be taken for the name.
        var (rc, stdout, stderr) = Run(args.Append("--data-dir").Append(Folder("m")).ToArray());
        Assert.Equal((2, ""), (rc, stdout));
        Assert.Single(stderr.TrimEnd().Split('\n'));
        Assert.StartsWith("sightrix: ", stderr);
    }
}
