using System.Diagnostics;
using Dapper;
using Sightrix.Server.Storage;
using Sightrix.Server.Tests;

namespace Sightrix.Server.Bench;

/// <summary>
/// Times the boards' pages of a filled database over loopback against a real server process: each kind of page
/// (the index, a board, a player, a run, the boards API, the daily challenge's page and answer) asked for in turn by one client, kinds interleaved so all
/// see the same machine, players and runs drawn at random so most of those miss the page cache; then 16 clients
/// at once on a mix of pages for pages a second. Every request is counted. The same is measured against a second
/// server on the same database with the page cache off, in alternating rounds, so the storage itself is measured too.
/// </summary>
public static class BoardPages
{
    private static readonly string[] KINDS = ["/", "/tasks/NAME", "/players/NAME", "/runs/ID", "/api/boards", "/daily", "/api/daily"];

    public static async Task<int> Run(Dictionary<string, string> o)
    {
        string dir = Path.GetFullPath(o.GetValueOrDefault("data-dir") ?? throw new ArgumentException("pages needs --data-dir DIR"));
        string? database = o.GetValueOrDefault("database");
        int requests = int.Parse(o.GetValueOrDefault("requests", "400")), clients = int.Parse(o.GetValueOrDefault("clients", "16"));
        double seconds = double.Parse(o.GetValueOrDefault("seconds", "10"), System.Globalization.CultureInfo.InvariantCulture);
        int rounds = int.Parse(o.GetValueOrDefault("rounds", "2"));

        var options = new ServerOptions { DataDir = dir, Database = database };
        List<string> names;
        List<long> runIds;
        long runCount;
        using (var db = Database.From(options))
        await using (var c = await db.OpenAsync())
        {
            runCount = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM submissions WHERE status = 'accepted'");
            long players = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM players");
            names = (await c.QueryAsync<string>("SELECT name FROM players ORDER BY id")).AsList();
            long maxId = await c.ExecuteScalarAsync<long>("SELECT MAX(id) FROM submissions");
            var rng0 = new Random(7);
            runIds = Enumerable.Range(0, 4096).Select(_ => 1 + rng0.NextInt64(maxId)).ToList();
            Console.WriteLine($"pages: {db.Description}, {runCount:#,0} accepted runs, {players:#,0} players; {requests} requests a kind a round, {clients} clients for {seconds} s, {rounds} rounds, {Environment.ProcessorCount} cores, load {Program.LoadAverage()}");
        }
        var tasks = Catalogue.FromGame().Tasks.Select(t => t.Name).ToArray();
        var rng = new Random(11);
        string Url(string kind) => kind switch
        {
            "/tasks/NAME" => "/tasks/" + tasks[rng.Next(tasks.Length)] + (rng.Next(4) == 0 ? "?period=week" : ""),
            "/players/NAME" => "/players/" + names[rng.Next(names.Count)],
            "/runs/ID" => "/runs/" + runIds[rng.Next(runIds.Count)],
            _ => kind,
        };

        string[] Args(int cacheMs)
        {
            var a = new List<string> { "--data-dir", dir, "--port", "0", "--workers", "0", "--address-limit", "1000000000", "--page-cache", cacheMs.ToString() };
            if (database is not null) a.AddRange(["--database", database]);
            return [.. a];
        }
        await using var cached = await ServerProcess.StartAsync(Args(500));
        await using var uncached = await ServerProcess.StartAsync(Args(0));
        var servers = new[] { ("cached", cached), ("no cache", uncached) };
        var lat = servers.ToDictionary(s => s.Item1, _ => KINDS.ToDictionary(k => k, _ => new List<double>()));
        var rates = servers.ToDictionary(s => s.Item1, _ => new List<double>());
        // Each server's first answers compile the pages' code: not timed.
        foreach (var (_, s) in servers) foreach (var k in KINDS) for (int i = 0; i < 20; i++) await Get(s.Http, Url(k));

        for (int round = 0; round < rounds; round++)
            foreach (var (label, s) in servers)
            {
                for (int i = 0; i < requests; i++)
                    foreach (var k in KINDS)
                    {
                        var sw = Stopwatch.StartNew();
                        await Get(s.Http, Url(k));
                        lat[label][k].Add(sw.Elapsed.TotalMilliseconds);
                    }
                long done = 0;
                var until = Stopwatch.StartNew();
                var mix = Enumerable.Range(0, clients).Select(async ci =>
                {
                    var r = new Random(100 + ci + round * 1000);
                    while (until.Elapsed.TotalSeconds < seconds)
                    {
                        string k = KINDS[r.Next(KINDS.Length)];
                        lock (rng) k = Url(k);
                        await Get(s.Http, k);
                        Interlocked.Increment(ref done);
                    }
                });
                await Task.WhenAll(mix);
                double rate = done / until.Elapsed.TotalSeconds;
                rates[label].Add(rate);
                Console.WriteLine($"  round {round + 1}, {label}: {clients} clients {rate:#,0} pages/s ({done:#,0} pages), load {Program.LoadAverage()}");
            }
        Figures.PrintLatencies("page", 16, "cache", 9, KINDS, servers.Select(s => s.Item1), lat);
        foreach (var (label, _) in servers)
            Console.WriteLine($"  {clients} clients, {label}: min {rates[label].Min():#,0}, median {Figures.Median(rates[label]):#,0} pages/s over {rounds} rounds");
        Console.WriteLine($"  load {Program.LoadAverage()}");
        return 0;
    }

    private static async Task Get(HttpClient http, string url)
    {
        using var r = await http.GetAsync(url.TrimStart('/'), HttpCompletionOption.ResponseContentRead);
        if (!r.IsSuccessStatusCode && (int)r.StatusCode != 404) throw new InvalidOperationException($"{url}: {(int)r.StatusCode}");
        await r.Content.ReadAsByteArrayAsync();
    }

}
