/*
 * Reads a command name and option pairs, then runs one benchmark of the leaderboard server. Main
 * hands load and rate to methods here and the other commands to their own classes. Both local
 * benches take the same path: make a database, start servers on it with ServerArgs, request runs,
 * have Play produce a replay for each issued seed, submit it and wait for the verdict. Load mixes
 * honest and tampered replays, then compares the clients' list with the servers' log lines and the
 * stored rows. Rate sends honest replays alone and times their verification.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Npgsql;
using Sightrix.Server.Tests;

namespace Sightrix.Server.Bench;

/// <summary>
/// Measurements of the leaderboard server on loopback, with real replays of the human input model:
///   load --db sqlite|postgres [--servers N] [--submissions N] [--clients N] [--kill-at N]
///   rate [--workers 1,8] [--runs N] [--rounds N]
///   sim [--threads 1,8] [--replays N] [--rounds N]
///   bomb [--rounds N] [--parallel N]   (hostile replays against an honest one's read: see Bomb.cs)
///   fill --data-dir DIR [--database CONN] --runs N --players M [--season NAME=FROM..TO]
///   pages --data-dir DIR [--database CONN] [--requests N] [--clients 16] [--seconds S] [--rounds N]
///   replays [--runs N] [--popular N] [--requests N] [--clients 16] [--seconds S] [--rounds N]   (see ReplayServing.cs)
/// PostgreSQL comes from SIGHTRIX_TEST_POSTGRES (a maintenance connection); each run makes a fresh database in it.
/// </summary>
public static partial class Program
{
    /// <summary>
    /// The result is the process exit code: 2 for a missing or unknown command, otherwise what the
    /// bench returns. Load and Rate return 1 when a verdict is not the expected one, so a script
    /// can rely on the code without reading the output.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        if (args.Length == 0) { Console.Error.WriteLine("usage: load|rate [options] (see Program.cs)"); return 2; }
        var opts = Options(args[1..]);
        return args[0] switch
        {
            "load" => await Load(opts),
            "rate" => await Rate(opts),
            "bomb" => await Bomb.Run(Int(opts, "rounds", 20), Int(opts, "parallel", 24)),
            "fill" => await BoardFill.Run(opts),
            "pages" => await BoardPages.Run(opts),
            "replays" => await ReplayServing.Run(opts),
            "sim" => await SimulationRate.Run(Int(opts, "replays", 48), opts.GetValueOrDefault("threads", "1,8").Split(',').Select(int.Parse).ToArray(), Int(opts, "rounds", 2)),
            _ => 2,
        };
    }

    /// <summary>
    /// Pairs names and values by position, so each option needs a value. "--db postgres --servers
    /// 2" gives db=postgres and servers=2; a last name without a value is dropped, and a repeated
    /// name keeps its last value.
    /// </summary>
    private static Dictionary<string, string> Options(string[] a)
    {
        var d = new Dictionary<string, string>();
        for (int i = 0; i + 1 < a.Length; i += 2) d[a[i].TrimStart('-')] = a[i + 1];
        return d;
    }

    /// <summary>
    /// The default stands in only for an absent option; a value that is not a whole number throws
    /// instead of falling back.
    /// </summary>
    private static int Int(Dictionary<string, string> o, string k, int dflt) => o.TryGetValue(k, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : dflt;

    /// <summary>
    /// Returns a connection string to a new, empty database, so rows of earlier runs cannot enter
    /// the counts or timings.
    /// </summary>
    private static async Task<string> NewPostgres()
    {
        var admin = new NpgsqlConnectionStringBuilder(Environment.GetEnvironmentVariable("SIGHTRIX_TEST_POSTGRES")
            ?? throw new InvalidOperationException("set SIGHTRIX_TEST_POSTGRES to a PostgreSQL maintenance connection"));
        // The prefix and 12 lowercase hex digits make a plain PostgreSQL identifier. That matters
        // because a database name cannot be passed as a parameter and goes into the statement text
        // unquoted.
        string name = "bench_" + Guid.NewGuid().ToString("N")[..12];
        await using (var c = new NpgsqlConnection(admin.ConnectionString))
        {
            await c.OpenAsync();
            await new NpgsqlCommand($"CREATE DATABASE {name}", c).ExecuteNonQueryAsync();
        }
        // The same builder is pointed at the new database, so host, user and other settings carry
        // over from the maintenance connection.
        admin.Database = name;
        return admin.ConnectionString;
    }

    /// <summary>
    /// Builds one server's command line. Null leaves an option out, so the server's own default
    /// applies, while 0 is passed on as a value: Rate's setup server depends on that difference for
    /// its workers.
    /// </summary>
    private static string[] ServerArgs(string dataDir, string? database, int? port, int? workers)
    {
        // A bench sends its whole traffic from one address and submits replays sooner than they
        // would take to play, so the minimum play time is 0 and the limits are set far above any
        // count used here.
        var a = new List<string> { "--data-dir", dataDir, "--min-play-seconds", "0", "--address-limit", "1000000000",
            "--token-limit", "1000000000", "--register-limit", "1000000000" };
        if (database is not null) a.AddRange(["--database", database]);
        if (port is int p) a.AddRange(["--port", p.ToString(CultureInfo.InvariantCulture)]);
        if (workers is int w) a.AddRange(["--workers", w.ToString(CultureInfo.InvariantCulture)]);
        return [.. a];
    }

    /// <summary>
    /// Binding to port 0 makes the system choose a free port, which is read before the listener
    /// lets it go. Load needs the number in advance because its clients keep the address while
    /// server 0 is killed and restarted.
    /// </summary>
    private static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>The human input model plays the runs, a few at a time, as players' machines would.</summary>
    private static readonly SemaphoreSlim players = new(Math.Max(2, Environment.ProcessorCount / 2));

    /// <summary>
    /// The slot is taken before the try, so the finally releases only a slot that was really
    /// obtained. On 16 cores at most 8 replays are played at once, however many callers wait.
    /// </summary>
    private static async Task<byte[]> Play(string task, ulong seed)
    {
        await players.WaitAsync();
        try { return await HandReplays.HumanAsync(task, seed); }
        finally { players.Release(); }
    }

    /// <summary>
    /// Group 1 is the submission id, by which Load counts the verdict lines; the pattern must
    /// follow the wording of the server's log, or doubled verdicts would go unseen.
    /// </summary>
    [GeneratedRegex(@"submission (\d+): (accepted|refused)")]
    private static partial Regex VerdictLine();

    /// <summary>
    /// Submission i plays task i % 6 while its kind follows i % 10, a pattern that repeats every 30
    /// submissions. Score edits, at 1, 11 and 21, thus meet indexes 1, 5 and 3; changing the length
    /// of this list changes which tasks meet which kind.
    /// </summary>
    private static readonly string[] Tasks = ["gridshot", "sixshot", "reflexshot", "spidershot", "microshot", "strafeshot"];

    /// <summary>
    /// Load accepts a verdict of "accepted" for Honest alone. The order of the members is also the
    /// order of the report's lines.
    /// </summary>
    private enum Kind { Honest, ScoreEdited, InputEdited, SeedSwapped }

    /// <summary>
    /// Depends on the index alone, so the mix is the same in each run: of 1000 submissions, 700 are
    /// honest and 100 are of each tampered kind.
    /// </summary>
    private static Kind KindOf(int i) => (i % 10) switch { 1 => Kind.ScoreEdited, 4 => Kind.InputEdited, 7 => Kind.SeedSwapped, _ => Kind.Honest };

    /// <summary>
    /// Passes only if each submission is stored and decided, none is logged as decided twice, no
    /// unknown row exists, and honest replays alone are accepted.
    /// </summary>
    private static async Task<int> Load(Dictionary<string, string> o)
    {
        string dbKind = o.GetValueOrDefault("db", "sqlite");
        int serverCount = Int(o, "servers", dbKind == "sqlite" ? 1 : 2);
        int total = Int(o, "submissions", 1000), clients = Int(o, "clients", 50), killAt = Int(o, "kill-at", -1);
        string dataDir = Path.Combine(Path.GetTempPath(), "sightrix-bench-" + Guid.NewGuid().ToString("N")[..8]);
        string? database = dbKind == "postgres" ? await NewPostgres() : null;
        var ports = Enumerable.Range(0, serverCount).Select(_ => FreePort()).ToArray();
        var servers = new ServerProcess[serverCount];
        for (int s = 0; s < serverCount; s++) servers[s] = await ServerProcess.StartAsync(ServerArgs(dataDir, database, ports[s], null));
        var allLines = new List<string>();
        // One client per port, not per process: a restarted server 0 is reached through the same
        // entry.
        var http = ports.Select(p => new BenchClient(new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{p}/"), Timeout = TimeSpan.FromSeconds(30) })).ToArray();
        string build = BuildInfo.BuildId;
        Console.WriteLine($"load: {total} submissions, {clients} clients, {serverCount} server process(es) on {dbKind}, build {build}");

        var submitted = new ConcurrentBag<(long Id, Kind Kind, string Token)>();
        var doorRefusals = new ConcurrentBag<string>();
        // Increment returns the new value, so starting at -1 makes the first index 0. The clients
        // share both counters: next hands out work, made counts submissions that were queued.
        int next = -1, made = 0;
        var sw = Stopwatch.StartNew();
        var killed = new TaskCompletionSource();
        async Task Client(int c)
        {
            string token = await http[c % serverCount].RegisterAsync($"load{c:00}");
            (string RunToken, byte[] Replay)? lastHonest = null;
            while (true)
            {
                int i = Interlocked.Increment(ref next);
                if (i >= total) return;
                var kind = KindOf(i);
                var api = http[i % serverCount];
                string task = Tasks[i % Tasks.Length];
                var (runToken, seed) = await api.RunAsync(token, task, SimulationVersion.Current);
                // A swapped seed gives an untouched replay of the wrong run: it was played with
                // the issued seed plus one.
                byte[] replay = await Play(task, kind == Kind.SeedSwapped ? seed + 1 : seed);
                byte[] sent = kind switch
                {
                    Kind.ScoreEdited => ReplayTamper.ScoreEdited(replay),
                    Kind.InputEdited => ReplayTamper.InputEdited(replay),
                    _ => replay,
                };
                // The run is issued by one server and submitted to the next: with two servers, run
                // 5 comes from server 1 and goes to server 0. This works only if servers share run
                // tokens through the database.
                var (id, status, body) = await http[(i + 1) % serverCount].SubmitAsync(token, runToken, sent);
                // Tampered replays must be queued too, since their refusal is expected from
                // verification and not at submission.
                if (id is null) throw new InvalidOperationException($"submission {i} not queued: {(int)status} {body}");
                submitted.Add((id.Value, kind, token));
                if (kind == Kind.Honest && lastHonest is { } earlier)
                {
                    // A replayed token: an earlier run's token sent again, with this run's replay.
                    var (again, st, b) = await api.SubmitAsync(token, earlier.RunToken, replay);
                    // Only a conflict without an id will do; any other answer ends the bench, as a
                    // run token may be used once.
                    if (again is not null || st != System.Net.HttpStatusCode.Conflict) throw new InvalidOperationException($"a replayed token was taken: {(int)st} {b}");
                    doorRefusals.Add(b);
                }
                if (kind == Kind.Honest) lastHonest = (runToken, replay);
                // Each count is returned to one client only, so the signal is given once. A kill
                // needs killAt between 1 and the number of submissions, because the killer waits
                // for this signal; the default of -1 makes it return at once.
                if (Interlocked.Increment(ref made) == killAt) killed.TrySetResult();
            }
        }
        var killer = Task.Run(async () =>
        {
            if (killAt < 0) return;
            await killed.Task;
            // Killed mid-verification, then started again on the same port and database.
            servers[0].Kill();
            // The dead process's lines are copied before its entry is replaced. Without them, a
            // verdict logged both before and after the restart would be counted once.
            lock (servers[0].Lines) allLines.AddRange(servers[0].Lines);
            Console.WriteLine($"  killed server 0 at submission {killAt} ({sw.Elapsed.TotalSeconds:0} s); restarting");
            servers[0] = await ServerProcess.StartAsync(ServerArgs(dataDir, database, ports[0], null));
        });
        // Waiting for the killer as well means that servers[0] is the restarted process before its
        // lines are read below.
        await Task.WhenAll(Enumerable.Range(0, clients).Select(Client).Append(killer));
        double submitSeconds = sw.Elapsed.TotalSeconds;
        var verdicts = await Task.WhenAll(submitted.Select(async s => (s, v: await http[(int)(s.Id % serverCount)].VerdictAsync(s.Token, s.Id, TimeSpan.FromMinutes(30)))));
        double allSeconds = sw.Elapsed.TotalSeconds;
        // A verdict can be readable before its log line has arrived, so the lines get half a
        // second to come in.
        await Task.Delay(500);
        foreach (var s in servers) lock (s.Lines) allLines.AddRange(s.Lines);

        // Exactly one verdict per submission: the database has every submission decided, and no verdict was written
        // twice (every server logs each verdict it writes; a killed one may die between its write and its line).
        var written = allLines.Select(l => VerdictLine().Match(l)).Where(m => m.Success).GroupBy(m => long.Parse(m.Groups[1].Value)).ToDictionary(g => g.Key, g => g.Count());
        var rows = await StoredStatuses(dataDir, database);
        // A submission counts as lost if its row is missing or still undecided, even if a client
        // was given a verdict.
        int lost = submitted.Count(s => !rows.TryGetValue(s.Id, out var st) || st.Status is not ("accepted" or "refused"));
        int doubled = written.Count(kv => kv.Value > 1);
        int extra = rows.Keys.Count(k => !submitted.Any(s => s.Id == k));
        int retried = rows.Values.Count(r => r.Attempts > 1);
        Console.WriteLine($"  stored: {rows.Count} submissions, {rows.Values.Count(r => r.Status is "accepted" or "refused")} decided, {retried} verified again after their process died");
        var byKind = verdicts.GroupBy(x => x.s.Kind).OrderBy(g => g.Key).Select(g =>
            (g.Key, n: g.Count(), accepted: g.Count(x => x.v.GetProperty("status").GetString() == "accepted"))).ToList();
        // Both times come from the server's answer, so the client's wait between verdict and reply
        // is left out.
        var latencies = verdicts.Select(x => (x.v.GetProperty("verifiedAt").GetDateTimeOffset() - x.v.GetProperty("submittedAt").GetDateTimeOffset()).TotalSeconds).Order().ToArray();
        // Runs verified again after a kill are reported but do not fail the bench; a second
        // written verdict does.
        bool ok = lost == 0 && doubled == 0 && extra == 0 && submitted.Count == total && byKind.All(k => k.Key == Kind.Honest ? k.accepted == k.n : k.accepted == 0);

        Console.WriteLine($"  {submitted.Count} queued in {submitSeconds:0.0} s, all verdicts after {allSeconds:0.0} s ({submitted.Count / allSeconds:0.0} verdicts/s over the whole run)");
        foreach (var (kind, n, accepted) in byKind) Console.WriteLine($"  {kind,-12} {n,5} submitted, {accepted,5} accepted, {n - accepted,5} refused");
        // Both figures are one count, because a replayed token that was not refused has already
        // thrown.
        Console.WriteLine($"  replayed tokens: {doorRefusals.Count} sent, {doorRefusals.Count} refused at the door (409)");
        Console.WriteLine($"  verdict lines logged: {written.Values.Sum()} for {submitted.Count} submissions; undecided {lost}, written twice {doubled}, unknown {extra}");
        Console.WriteLine($"  submission to verdict: median {Figures.Pct(latencies, 50):0.00} s, p95 {Figures.Pct(latencies, 95):0.00} s, max {latencies[^1]:0.00} s");
        Console.WriteLine(ok ? "  PASS" : "  FAIL");
        foreach (var s in servers) await s.DisposeAsync();
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Reads the database directly, so the check does not rest on what the servers answer.
    /// </summary>
    private static async Task<Dictionary<long, (string Status, long Attempts)>> StoredStatuses(string dataDir, string? database)
    {
        using var db = database is null ? Storage.Database.Sqlite(Path.Combine(dataDir, "sightrix-server.db")) : Storage.Database.Postgres(database);
        await using var c = await db.OpenAsync();
        var rows = await Dapper.SqlMapper.QueryAsync(c, "SELECT id, status, attempts FROM submissions");
        // The drivers may return integers of different widths, and Convert accepts each where a
        // direct unboxing to long would throw.
        return rows.ToDictionary(r => (long)Convert.ToInt64((object)r.id), r => ((string)r.status, (long)Convert.ToInt64((object)r.attempts)));
    }

    /// <summary>The machine's load averages over 1, 5 and 15 minutes, or "?" where the system does not say.</summary>
    internal static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }


    /// <summary>
    /// Verifications per second: the same number of real replays handed at once to one server process verifying
    /// with 1 and with N workers (worlds side by side on N cores) on one PostgreSQL, alternating, each round with
    /// fresh runs.
    /// </summary>
    private static async Task<int> Rate(Dictionary<string, string> o)
    {
        var processes = o.GetValueOrDefault("workers", "1,8").Split(',').Select(int.Parse).ToArray();
        int runs = Int(o, "runs", 64), rounds = Int(o, "rounds", 2);
        string build = BuildInfo.BuildId;
        Console.WriteLine($"rate: {runs} replays per measurement, {rounds} rounds of {string.Join(" / ", processes)} workers, build {build}, {Environment.ProcessorCount} cores");
        var results = new Dictionary<int, List<(double Rate, double Median, double P95)>>();
        // Rounds are the outer loop, so a slow spell of the machine falls on all worker counts and
        // not on one.
        for (int round = 0; round < rounds; round++)
            foreach (int p in processes)
            {
                string database = await NewPostgres();
                string dataDir = Path.Combine(Path.GetTempPath(), "sightrix-rate-" + Guid.NewGuid().ToString("N")[..8]);
                // The runs are requested and played before the servers that verify them start, so only verification is timed.
                await using (var setup = await ServerProcess.StartAsync(ServerArgs(dataDir, database, null, 0)))
                {
                    // This client stays on the setup server, which has 0 workers, for the whole
                    // measurement. Submissions reach the verifying process only through the shared
                    // database.
                    var api = new BenchClient(setup.Http);
                    string token = await api.RegisterAsync("rate");
                    var tickets = new List<(string RunToken, byte[] Replay)>();
                    var issued = new List<(string RunToken, ulong Seed, string Task)>();
                    for (int i = 0; i < runs; i++) { string task = Tasks[i % Tasks.Length]; var (rt, seed) = await api.RunAsync(token, task, SimulationVersion.Current); issued.Add((rt, seed, task)); }
                    // WhenAll keeps the order of its tasks, so replays[i] belongs to issued[i];
                    // the code below relies on that.
                    var replays = await Task.WhenAll(issued.Select(x => Play(x.Task, x.Seed)));
                    var workers = new List<ServerProcess>();
                    workers.Add(await ServerProcess.StartAsync(ServerArgs(dataDir, database, null, p)));
                    // A fresh process compiles the game's code on its first simulations: those are not timed.
                    int warm = Math.Min(p * 2, issued.Count / 4);
                    // With 64 runs, 8 workers warm up on min(16, 16) = 16 replays and leave 48 to
                    // time; 1 worker warms up on 2 and leaves 62.
                    var warmIds = await Task.WhenAll(issued.Take(warm).Select((x, i) => api.SubmitAsync(token, x.RunToken, replays[i])));
                    // The warm-up verdicts are awaited before the clock starts, or their work
                    // would run into the timed stretch.
                    await Task.WhenAll(warmIds.Select(x => api.VerdictAsync(token, x.Id!.Value, TimeSpan.FromMinutes(10))));
                    // Both lists lose the same number from the front, which keeps run tokens and
                    // replays paired.
                    issued = issued.Skip(warm).ToList();
                    replays = replays.Skip(warm).ToArray();
                    var sw = Stopwatch.StartNew();
                    var ids = await Task.WhenAll(issued.Select((x, i) => api.SubmitAsync(token, x.RunToken, replays[i])));
                    var verdicts = await Task.WhenAll(ids.Select(x => api.VerdictAsync(token, x.Id!.Value, TimeSpan.FromMinutes(30))));
                    // Covers the time from the first submission to the last verdict seen, so the
                    // rate includes queueing as well as simulation.
                    double seconds = sw.Elapsed.TotalSeconds;
                    if (verdicts.Any(v => v.GetProperty("status").GetString() != "accepted")) { Console.WriteLine("  an honest replay was refused"); return 1; }
                    var lat = verdicts.Select(v => (v.GetProperty("verifiedAt").GetDateTimeOffset() - v.GetProperty("submittedAt").GetDateTimeOffset()).TotalSeconds).Order().ToArray();
                    (results.TryGetValue(p, out var l) ? l : results[p] = new()).Add((issued.Count / seconds, Figures.Pct(lat, 50), Figures.Pct(lat, 95)));
                    Console.WriteLine($"  round {round + 1}, {p} worker(s): {issued.Count / seconds:0.00} verifications/s ({issued.Count} replays after {warm} untimed); submission to verdict median {Figures.Pct(lat, 50):0.00} s, p95 {Figures.Pct(lat, 95):0.00} s");
                    foreach (var w in workers) await w.DisposeAsync();
                }
            }
        foreach (var (p, l) in results)
        {
            // Sorted because Pct takes the nearest rank of sorted values. With two rounds it picks
            // index ceil(0.5 * 2) - 1 = 0, so the median printed equals the minimum.
            var rates = l.Select(x => x.Rate).Order().ToArray();
            Console.WriteLine($"  {p} worker(s): min {rates[0]:0.00}, median {Figures.Pct(rates, 50):0.00}, max {rates[^1]:0.00}, mean {rates.Average():0.00} verifications/s over {l.Count} rounds; " +
                $"submission to verdict median of the rounds' medians {Figures.Pct(l.Select(x => x.Median).Order().ToArray(), 50):0.00} s; load average {LoadAverage()}");
        }
        return 0;
    }
}
