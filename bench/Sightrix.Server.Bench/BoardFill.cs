using System.Diagnostics;
using Dapper;
using Sightrix.Server.Storage;
using Sightrix.Server.Web;

namespace Sightrix.Server.Bench;

/// <summary>
/// Fills a server's database with N accepted runs of M players across the built-in boards, through the server's
/// own storage code (the same standing step a verdict takes), so pages can be measured at a size no test plays to.
/// Players are skewed as real ones are: a few play a lot, most a little; popular drills get most runs; each player
/// keeps one game model and sensitivity with small changes; runs spread over the last 20 weeks. The replay stored
/// with a filled run is a short marker, not a replay (nothing here was played); its analysis is a made-up one of a
/// real run's size, so the run page draws what it draws for a real run.
/// </summary>
public static class BoardFill
{
    public const int BATCH = 2000;
    public static readonly byte[] MARKER = "sightrix board fill: not a replay"u8.ToArray();

    public static async Task<int> Run(Dictionary<string, string> o)
    {
        if (!o.TryGetValue("data-dir", out var dir) && !o.ContainsKey("database")) { Console.Error.WriteLine("fill needs --data-dir DIR (and --database CONN for PostgreSQL)"); return 2; }
        long runs = long.Parse(o.GetValueOrDefault("runs", "1000000"));
        int players = int.Parse(o.GetValueOrDefault("players", "100000"));
        var options = new ServerOptions { DataDir = Path.GetFullPath(dir ?? Path.GetTempPath()), Database = o.GetValueOrDefault("database") };
        if (o.TryGetValue("season", out var season)) options.Season = Season.Parse(season) ?? throw new ArgumentException("--season [NAME=]FROM..TO");
        using var db = Database.From(options);
        await Migrations.ApplyAsync(db);
        var boards = new Boards(db, options);
        await boards.BuildAsync();
        var submissions = new Submissions(db, TimeProvider.System, boards);
        var catalogue = Catalogue.FromGame();
        var tasks = catalogue.Tasks.Select(t => t.Name).ToArray();
        var models = GameContent.LoadCached(GameContent.DefaultDir).profileData;
        var rng = new Random(int.Parse(o.GetValueOrDefault("seed", "25")));
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), span = TimeSpan.FromDays(140).Ticks / TimeSpan.TicksPerMillisecond;
        Console.WriteLine($"fill: {runs:#,0} runs of {players:#,0} players over {tasks.Length} boards into {db.Description} (load {Program.LoadAverage()})");

        var sw = Stopwatch.StartNew();
        var ids = new long[players];
        await using (var c = await db.OpenAsync())
        {
            long first = await c.ExecuteScalarAsync<long?>("SELECT MAX(id) FROM players") ?? 0;
            for (int i = 0; i < players; i += BATCH)
            {
                await using var tx = await db.BeginWriteAsync(c);
                for (int j = i; j < Math.Min(players, i + BATCH); j++)
                    ids[j] = await Players.WriteAsync(c, tx, $"{Syllables(rng)}{first + j}", now - span - rng.NextInt64(span / 4));
                await tx.CommitAsync();
            }
        }
        Console.WriteLine($"  {players:#,0} players in {sw.Elapsed.TotalSeconds:0.0} s");

        // Each player's own look: a game model, a sensitivity inside its range, a field of view, a skill.
        var looks = new (ShooterModel Model, float Sensitivity, float Fov, double Skill)[players];
        for (int i = 0; i < players; i++)
        {
            var m = models[rng.Next(models.Length)];
            float s = m.sensitivityRange.X + (float)rng.NextDouble() * (m.sensitivityRange.Y - m.sensitivityRange.X) * 0.6f;
            float f = MathF.Round(m.fovRange.X + (float)rng.NextDouble() * (m.fovRange.Y - m.fovRange.X));
            looks[i] = (m, s, f, 0.35 + 0.65 * Math.Pow(rng.NextDouble(), 0.7));
        }
        var analyses = Enumerable.Range(0, 16).Select(_ => Analysis(rng)).ToArray();
        // Drawn first, then written: on PostgreSQL by several connections, each owning some of the boards, so no two
        // write the same board's rows (SQLite has one writer).
        var planned = new Planned[runs];
        for (long k = 0; k < runs; k++)
        {
            // Squaring a uniform draw gives the long tail of who plays how much; the drills' popularity falls off the same way.
            int pi = (int)(players * Math.Pow(rng.NextDouble(), 2));
            int ti = (int)(tasks.Length * Math.Pow(rng.NextDouble(), 1.6));
            planned[k] = new Planned(pi, ti, (float)(rng.NextDouble() - 0.5), now - (long)(span * Math.Pow(rng.NextDouble(), 1.3)), rng.NextDouble(), rng.Next(460_000),
                rng.NextDouble(), rng.NextInt64(long.MaxValue), (byte)rng.Next(analyses.Length));
        }
        int writers = db.Dialect == Dialect.Postgres ? Math.Clamp(int.Parse(o.GetValueOrDefault("writers", "8")), 1, tasks.Length) : 1;
        sw.Restart();
        long written = 0, reported = 0;
        async Task Write(int w)
        {
            await using var c = await db.OpenAsync();
            var mine = planned.Where(p => p.Task % writers == w).ToArray();
            for (int i = 0; i < mine.Length; i += BATCH)
            {
                await using var tx = await db.BeginWriteAsync(c);
                for (int k = i; k < Math.Min(mine.Length, i + BATCH); k++)
                {
                    var p = mine[k];
                    var look = looks[p.Player];
                    string task = tasks[p.Task];
                    double skill = look.Skill * (0.8 + 0.2 * p.Luck);
                    var figures = new RunFigures(Math.Round(skill * (40_000 + p.Spread)), Math.Round(skill * 100, 1), 0.25 + (1 - skill) * p.Pace, Math.Round(skill * 200));
                    var run = new IssuedRun
                    {
                        PlayerId = ids[p.Player], TaskKey = task, TaskName = task, Settings = Settings(look.Model.profile, look.Sensitivity * (1 + p.Drift * 0.06f), look.Fov),
                        BuildId = BuildInfo.BuildId, Seed = p.Seed, IssuedAt = p.At - 70_000, ExpiresAt = p.At + 300_000, UsedAt = p.At - 2_000,
                    };
                    await submissions.WriteAcceptedAsync(c, tx, run, MARKER, figures, analyses[p.Analysis], p.At);
                }
                await tx.CommitAsync();
                long total = Interlocked.Add(ref written, Math.Min(BATCH, mine.Length - i));
                if (total / 100_000 > Interlocked.Read(ref reported) / 100_000)
                {
                    Interlocked.Exchange(ref reported, total);
                    Console.WriteLine($"  {total:#,0} runs, {total / sw.Elapsed.TotalSeconds:#,0} a second");
                }
            }
        }
        await Task.WhenAll(Enumerable.Range(0, writers).Select(w => Task.Run(() => Write(w))));
        Console.WriteLine($"  {runs:#,0} runs in {sw.Elapsed.TotalSeconds:0.0} s by {writers} writer(s) (load {Program.LoadAverage()})");
        if (db.Dialect == Dialect.Postgres)
        {
            await using var c = await db.OpenAsync();
            await c.ExecuteAsync("VACUUM ANALYZE", commandTimeout: 3600, commandType: System.Data.CommandType.Text);
        }
        else
        {
            await using var c = await db.OpenAsync();
            await c.ExecuteAsync("ANALYZE", commandTimeout: 3600, commandType: System.Data.CommandType.Text);
        }
        return 0;
    }

    private readonly record struct Planned(int Player, int Task, float Drift, long At, double Luck, int Spread, double Pace, long Seed, byte Analysis);

    private static readonly string[] SYLLABLES = ["ka", "ro", "mi", "zen", "tu", "vex", "lo", "sha", "qi", "dar", "nyx", "po", "ri", "gal", "fe"];
    private static string Syllables(Random r) => SYLLABLES[r.Next(SYLLABLES.Length)] + SYLLABLES[r.Next(SYLLABLES.Length)];

    private static string Settings(Shooter model, float sensitivity, float fov)
    {
        var p = new Profile { shooter = model, sensitivity = sensitivity, fov = fov };
        var sb = new System.Text.StringBuilder();
        foreach (var kv in ReplaySettings.PlayValues(p)) sb.Append(kv.Key).Append('=').Append(kv.Value).Append('\n');
        return sb.ToString();
    }

    private static string Analysis(Random r)
    {
        int targets = 60 + r.Next(60);
        double[] Draw(double mean, double spread) => Enumerable.Range(0, targets).Select(_ => Math.Round(mean + spread * (r.NextDouble() - 0.5), 4)).ToArray();
        var v = new RunAnalysisView
        {
            Advice = "Your flicks end a little past the target; ease off before the shot.",
            ReactionTimes = Draw(0.25, 0.12), FlickTimes = Draw(0.18, 0.1), Overshoots = Draw(0.2, 0.9), Corrections = Draw(1, 2).Select(x => Math.Round(x)).ToArray(),
            TurnSpeeds = Enumerable.Range(0, 120).Select(_ => Math.Round(200 + 500 * r.NextDouble())).ToArray(),
        };
        v.Summary.Add(new("Reaction", "251 ms"));
        v.Summary.Add(new("Flick", "183 ms"));
        return v.ToJson();
    }

}
