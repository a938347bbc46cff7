namespace Sightrix.Tests.Replays;

/// <summary>
/// The committed golden replays, one run of a drill of each task family: each must play back, bit for bit, to the
/// result it stores under the simulation version it names. A change to what a run does that leaves
/// <see cref="SimulationVersion.CODE"/> as it was fails here, and so does a raised version whose goldens were not
/// re-recorded (<c>./run.sh goldens</c>).
/// </summary>
public class GoldenReplayTests
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "Replays", "Goldens");

    public sealed record Golden(string Task, ulong Seed, float Skill);

    /// <summary>The table <c>./run.sh goldens</c> records from.</summary>
    public static IReadOnlyList<Golden> Table()
    {
        var list = new List<Golden>();
        foreach (var raw in File.ReadAllLines(Path.Combine(Folder, "goldens.txt")))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            list.Add(new Golden(f[0], ulong.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture), float.Parse(f[2], System.Globalization.CultureInfo.InvariantCulture)));
        }
        return list;
    }

    public static readonly TheoryData<string> Tasks = new(Table().Select(g => g.Task));

    [Theory]
    [MemberData(nameof(Tasks))]
    public void A_golden_run_plays_back_to_its_stored_result(string task)
    {
        var golden = Table().Single(g => g.Task == task);
        var replay = Replay.Read(File.ReadAllBytes(Path.Combine(Folder, task + Replay.FILE_EXTENSION)));
        Assert.Equal((golden.Task, golden.Seed), (replay.TaskName, replay.Seed));
        Assert.True(replay.SimulationVersion == SimulationVersion.Current,
            $"the golden replay of {task} is of simulation version {replay.SimulationVersion}, this game plays {SimulationVersion.Current}: " +
            "re-record the goldens with ./run.sh goldens and commit them");
        var check = ReplaySimulator.Run(replay, CancellationToken.None);
        Assert.True(check.Matches && check.Result.SameAs(replay.Result),
            $"the simulation changed under version {SimulationVersion.Current}: {task} parts from its golden replay at frame " +
            $"{check.DivergedAtFrame} ({check.Divergence}). Raise SimulationVersion.CODE, then re-record the goldens with ./run.sh goldens");
    }

    /// <summary>
    /// Every task family (a file of game modes under src/Sightrix/tasks) has its golden run, and every golden file is
    /// in the table: a drill of a new family fails here until it has one.
    /// </summary>
    [Fact]
    public void The_goldens_cover_every_task_family()
    {
        var familyOf = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(Path.Combine(Checkout.Root(), "src", "Sightrix", "tasks"), "*Tasks.cs"))
            foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(file), @"class (\w+) : Drill\b"))
                familyOf[m.Groups[1].Value] = Path.GetFileNameWithoutExtension(file);
        using var tasks = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(GameContent.DefaultDir, GameContent.TASKS_FILE)));
        var templateOf = tasks.RootElement.GetProperty("gameList").EnumerateArray()
            .ToDictionary(t => t.GetProperty("name").GetString()!, t => t.GetProperty("taskTemplate").GetString()!, StringComparer.Ordinal);
        string Family(string task) => templateOf.TryGetValue(task, out var template) && familyOf.TryGetValue(template, out var f) ? f
            : throw new Xunit.Sdk.XunitException($"{task} is no task of a game mode in src/Sightrix/tasks");
        var table = Table();
        var covered = table.Select(g => Family(g.Task)).ToHashSet(StringComparer.Ordinal);
        var all = templateOf.Keys.Select(Family).ToHashSet(StringComparer.Ordinal);
        Assert.Empty(all.Except(covered));
        Assert.Equal(table.Count, covered.Count);
        var files = Directory.GetFiles(Folder, "*" + Replay.FILE_EXTENSION).Select(f => Path.GetFileNameWithoutExtension(f)!).Order(StringComparer.Ordinal);
        Assert.Equal(table.Select(g => g.Task).Order(StringComparer.Ordinal), files);
    }
}
