using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using Sightrix.Server.Storage;
using Sightrix.Server.Tests;

namespace Sightrix.Server.Bench;

/// <summary>
/// Times the serving of board runs' replays, as the game's Watch and "Race this run" and the run pages' downloads
/// ask for them, over loopback against real server processes on one SQLite database of accepted runs whose replays
/// are real ones of the human input model: a run drawn from the top of a board (a few runs everyone watches) by one
/// client, the same with the copy the client already has (ETag, 304), then 16 clients at once. The server that keeps
/// replays in memory is measured against one that reads every replay from the database (`--page-cache 0`), in
/// alternating rounds. Every request is counted and its answer checked (status, and the bytes of the stored replay).
/// </summary>
public static class ReplayServing
{
    public static async Task<int> Run(Dictionary<string, string> o)
    {
        int runs = int.Parse(o.GetValueOrDefault("runs", "200")), popular = int.Parse(o.GetValueOrDefault("popular", "10"));
        int requests = int.Parse(o.GetValueOrDefault("requests", "400")), clients = int.Parse(o.GetValueOrDefault("clients", "16"));
        double seconds = double.Parse(o.GetValueOrDefault("seconds", "5"), System.Globalization.CultureInfo.InvariantCulture);
        int rounds = int.Parse(o.GetValueOrDefault("rounds", "3"));
        string dir = Path.Combine(Path.GetTempPath(), "sightrix-bench-replays-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);

        // Real replays: four human-model runs of Grid Shot, shared out over the runs written.
        var replays = await Task.WhenAll(Enumerable.Range(0, 4).Select(i => HandReplays.HumanAsync("gridshot", 900 + (ulong)i)));
        var options = new ServerOptions { DataDir = dir };
        var bytesOf = new Dictionary<long, int>();
        using (var db = Database.From(options))
        {
            await Migrations.ApplyAsync(db);
            var submissions = new Submissions(db, TimeProvider.System, new Boards(db, options));
            long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            await using var c = await db.OpenAsync();
            await using var tx = await db.BeginWriteAsync(c);
            for (int i = 0; i < runs; i++)
            {
                long player = await Players.WriteAsync(c, tx, $"watcher{i}", now);
                var run = new IssuedRun { PlayerId = player, TaskKey = "gridshot", TaskName = "gridshot", BuildId = BuildInfo.BuildId, Seed = 900 + i % 4, IssuedAt = now - 70_000, ExpiresAt = now + 300_000, UsedAt = now - 2_000 };
                var data = replays[i % replays.Length];
                long id = await submissions.WriteAcceptedAsync(c, tx, run, data, new RunFigures(100_000 + i, 90, 0.5, 100), null, now);
                bytesOf[id] = data.Length;
            }
            await tx.CommitAsync();
        }
        var ids = bytesOf.Keys.Order().ToArray();
        var top = ids.Take(popular).ToArray();
        Console.WriteLine($"replays: {runs} accepted runs on SQLite, replays of {string.Join(", ", replays.Select(r => $"{r.Length / 1024.0:0.0} KB"))}; the top {popular} asked for; " +
            $"{requests} requests a kind a round, {clients} clients for {seconds} s, {rounds} rounds, {Environment.ProcessorCount} cores, load {Program.LoadAverage()}");

        string[] Args(int cacheMs) => ["--data-dir", dir, "--port", "0", "--workers", "0", "--address-limit", "1000000000", "--page-cache", cacheMs.ToString()];
        await using var kept = await ServerProcess.StartAsync(Args(500));
        await using var read = await ServerProcess.StartAsync(Args(0));
        var servers = new[] { ("in memory", kept), ("database", read) };
        string[] kinds = ["full", "not modified"];
        var lat = servers.ToDictionary(s => s.Item1, _ => kinds.ToDictionary(k => k, _ => new List<double>()));
        var rates = servers.ToDictionary(s => s.Item1, _ => new List<double>());
        var etags = new Dictionary<long, EntityTagHeaderValue>();
        long counted = 0;
        // Each server's first answers compile its code: not timed (and they give the ETags).
        foreach (var (_, s) in servers)
            foreach (var id in top)
                for (int i = 0; i < 10; i++) etags[id] = (await Get(s.Http, id, null, bytesOf[id])).ETag!;

        var rng = new Random(5);
        for (int round = 0; round < rounds; round++)
            foreach (var (label, s) in servers)
            {
                for (int i = 0; i < requests; i++)
                {
                    long id = top[rng.Next(top.Length)];
                    var sw = Stopwatch.StartNew();
                    await Get(s.Http, id, null, bytesOf[id]);
                    lat[label]["full"].Add(sw.Elapsed.TotalMilliseconds);
                    sw.Restart();
                    await Get(s.Http, id, etags[id], bytesOf[id]);
                    lat[label]["not modified"].Add(sw.Elapsed.TotalMilliseconds);
                    counted += 2;
                }
                long done = 0, bytes = 0;
                var until = Stopwatch.StartNew();
                await Task.WhenAll(Enumerable.Range(0, clients).Select(async ci =>
                {
                    var r = new Random(100 + ci + round * 1000);
                    while (until.Elapsed.TotalSeconds < seconds)
                    {
                        long id = top[r.Next(top.Length)];
                        await Get(s.Http, id, null, bytesOf[id]);
                        Interlocked.Increment(ref done);
                        Interlocked.Add(ref bytes, bytesOf[id]);
                    }
                }));
                double rate = done / until.Elapsed.TotalSeconds;
                rates[label].Add(rate);
                counted += done;
                Console.WriteLine($"  round {round + 1}, {label}: {clients} clients {rate:#,0} replays/s ({done:#,0} replays, {bytes / until.Elapsed.TotalSeconds / 1e6:0.0} MB/s), load {Program.LoadAverage()}");
            }
        Figures.PrintLatencies("answer", 14, "replays", 10, kinds, servers.Select(s => s.Item1), lat);
        foreach (var (label, _) in servers)
            Console.WriteLine($"  {clients} clients, {label}: min {rates[label].Min():#,0}, median {Figures.Median(rates[label]):#,0} replays/s over {rounds} rounds");
        Console.WriteLine($"  {counted:#,0} requests timed, every answer checked; load {Program.LoadAverage()}");
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>One replay asked for (with the copy's ETag, if given); the answer must be the stored replay, or 304 for the copy.</summary>
    private static async Task<HttpResponseHeaders> Get(HttpClient http, long id, EntityTagHeaderValue? etag, int length)
    {
        using var m = new HttpRequestMessage(HttpMethod.Get, $"api/runs/{id}/replay");
        if (etag is not null) m.Headers.IfNoneMatch.Add(etag);
        using var r = await http.SendAsync(m, HttpCompletionOption.ResponseContentRead);
        var body = await r.Content.ReadAsByteArrayAsync();
        var want = etag is null ? HttpStatusCode.OK : HttpStatusCode.NotModified;
        if (r.StatusCode != want || (etag is null && body.Length != length)) throw new InvalidOperationException($"run {id}: {(int)r.StatusCode}, {body.Length} bytes");
        return r.Headers;
    }

}
