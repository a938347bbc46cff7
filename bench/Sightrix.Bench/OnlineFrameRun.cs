/*
 * Measures what a server that stays silent costs the game in frame time, by playing the same
 * scripted run with and without it. Run owns one HangingServer and the sample lists; each Play
 * call builds a fresh host and data folder, times each frame of the run and of the result screen,
 * and appends to the lists it was handed. The server works on pool threads while frames run on the
 * calling thread, and the two meet only in HTTP traffic and the Held count. Play must save the
 * account before installing the online runs, and must have the ticket before it loads the play
 * scene.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Sightrix.Engine;

namespace Sightrix.Bench;

/// <summary>
/// "online-frames [ROUNDS]": every frame of a Grid Shot run by the scripted player and of the result screen's frames
/// after it (online: until the server holds the replay, then 600 more; offline: 600), timed on the game's thread, for a run played offline and for one played signed in to a server
/// on a loopback port that hands out the run's ticket and then never answers the submission (the replay is held
/// "submitting" the whole time). The two are interleaved in rounds; every frame counts, the first and last included.
/// </summary>
public static class OnlineFrameRun
{
    private const int RESULT_FRAMES = 600;

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 3;
        Log.Enabled = false;
        GameContent.LoadCached(GameContent.DefaultDir);
        using var server = new HangingServer();
        // Samples are keyed by the online flag and pile up over the rounds, so the medians and
        // maxima printed below cover all rounds together.
        var runMs = new Dictionary<bool, List<double>> { [false] = new(), [true] = new() };
        var resultMs = new Dictionary<bool, List<double>> { [false] = new(), [true] = new() };
        var lines = new Dictionary<bool, string>();
        Console.WriteLine($"online-frames: gridshot, scripted player 0.8, headless at {1 / PlayCommand.FRAME_TIME:0} fps, {rounds} rounds interleaved; the server holds every submission open");
        // Offline goes first in each round, so drift in the machine's speed falls on both cases.
        // The online line is overwritten each time, and the table shows the last round's.
        for (int round = 0; round < rounds; round++)
            foreach (bool online in new[] { false, true })
                lines[online] = Play(online ? server : null, runMs[online], resultMs[online]);
        Console.WriteLine("  case                  run frames  run ms median  p99     max      result frames  result ms median  p99     max      online line");
        foreach (bool online in new[] { false, true })
        {
            var a = runMs[online];
            var b = resultMs[online];
            Console.WriteLine($"  {(online ? "online, server hangs" : "offline"),-20}  {a.Count,10}  {FrameReport.Median(a),13:0.000}  {P99(a),6:0.000}  {a.Max(),7:0.000}  {b.Count,13}  {FrameReport.Median(b),16:0.000}  {P99(b),6:0.000}  {b.Max(),7:0.000}  {lines[online]}");
        }
        Console.WriteLine($"  submissions the server held open: {server.Held}");
        return 0;
    }

    /// <summary>
    /// Nearest-rank percentile on a sorted copy, which leaves the caller's list in frame order.
    /// With 1,800 samples the index is 1782 - 1 = 1781. The list must not be empty, as the index
    /// would be -1.
    /// </summary>
    private static double P99(List<double> v) { var c = v.ToArray(); Array.Sort(c); return c[(int)Math.Min(c.Length - 1, Math.Ceiling(c.Length * 0.99) - 1)]; }

    private static string Play(HangingServer? held, List<double> runMs, List<double> resultMs)
    {
        string? server = held?.Url;
        string dir = Path.Combine(Path.GetTempPath(), "sightrix-online-frames-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Only the online case gets an account file, and it has to be in the folder before
        // OnlineRuns.Install is given that folder.
        if (server is not null) new OnlineAccount { server = server, name = "bench", token = "bench-token-0123456789" }.Save(dir);
        try
        {
            using var host = new HeadlessHost(5);
            GamePaths.instance = new GamePaths { dataDir = dir };
            GameScenes.Register(host.World);
            var runs = OnlineRuns.Install(host, dir);
            Bootstrap.CreateRoot();
            new RunSelection("gridshot") { Player = new ScriptedPlayer(0.8f, 5 ^ PlayCommand.BOT_SEED) }.Select(host);
            host.World.Scenes.Load(GameScenes.Title);
            host.RunFrame(PlayCommand.FRAME_TIME);
            TrainingUI.instance!.TrainingSwitch("gridshot");
            // The menus: until the ticket is in (online), so that the run is played online.
            for (int i = 0; i < 5000 && runs is not null && !runs.TicketReady; i++) { host.RunFrame(PlayCommand.FRAME_TIME); Thread.Sleep(1); }
            host.World.Scenes.Load(GameScenes.Play);
            var sw = new Stopwatch();
            // Caps the loop at 30 seconds of game time beyond the run's length, so a run that
            // never reaches the result scene still ends.
            int max = (int)((RunController.RUN_TIME + 30) / PlayCommand.FRAME_TIME);
            for (int i = 0; i < max && host.World.Scenes.ActiveScene.Name != GameScenes.Result; i++)
            {
                sw.Restart();
                host.RunFrame(PlayCommand.FRAME_TIME);
                runMs.Add(sw.Elapsed.TotalMilliseconds);
            }
            // Online, the result screen runs on until the server holds this run's submission, then 600 frames more.
            int heldBefore = held?.Held ?? 0;
            // The server's list only grows and spans the rounds, so the wait is for a rise above
            // the count at the start, not for a fixed number. Offline the loop is skipped.
            for (int i = 0; held is not null && held.Held == heldBefore && i < 200_000; i++)
            {
                sw.Restart();
                host.RunFrame(PlayCommand.FRAME_TIME);
                resultMs.Add(sw.Elapsed.TotalMilliseconds);
                // Gives the network threads time to move; it comes after the sample is taken, so
                // the pause is not counted as frame time.
                if (i % 4 == 0) Thread.Sleep(1);
            }
            for (int i = 0; i < RESULT_FRAMES; i++)
            {
                sw.Restart();
                host.RunFrame(PlayCommand.FRAME_TIME);
                resultMs.Add(sw.Elapsed.TotalMilliseconds);
            }
            string line = ResultUI.instance is { } ui && ui.textOnline.Parent!.Active ? ui.textOnline.Text : "(none)";
            // Winding down starts after the last timed frame and has to finish before the finally
            // block deletes the folder.
            ReplayRecorder.Flush(host.World);
            if (GlobalController.instance is { writer: not null } g) { g.FlushSaves(); g.writer.Dispose(); }
            OnlineRuns.Remove(host);
            return line;
        }
        finally
        {
            GamePaths.instance = null;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Hands out a ticket for every run asked for; reads every submission and never answers it.</summary>
    private sealed class HangingServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so the address can be built only after Start.
        /// </summary>
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly List<TcpClient> held = new();
        private readonly CancellationTokenSource stop = new();
        public string Url { get; }
        public int Held { get { lock (held) return held.Count; } }

        public HangingServer()
        {
            listener.Start();
            Url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
            _ = Task.Run(Accept);
        }

        private async Task Accept()
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient c;
                // Cancelling or stopping the listener ends the pending accept with an exception,
                // which is the normal way out of this loop.
                try { c = await listener.AcceptTcpClientAsync(stop.Token); } catch (Exception) { return; }
                _ = Task.Run(() => Serve(c));
            }
        }

        private async Task Serve(TcpClient c)
        {
            var s = c.GetStream();
            var buffer = new byte[64 * 1024];
            var seen = new StringBuilder();
            try
            {
                while (true)
                {
                    int n = await s.ReadAsync(buffer, stop.Token);
                    if (n == 0) { c.Dispose(); return; }
                    // A request may arrive in several reads, so the text is gathered until the
                    // blank line that ends the headers. Latin-1 maps each byte to one character,
                    // so a split read cannot garble it.
                    seen.Append(Encoding.Latin1.GetString(buffer, 0, n));
                    string text = seen.ToString();
                    int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                    if (end < 0) continue;
                    // Returning without disposing keeps the connection open; the list now owns it
                    // until Dispose. The headers alone decide this, so part of the body may still
                    // be unread.
                    if (text.StartsWith("POST /api/submissions", StringComparison.Ordinal)) { lock (held) held.Add(c); return; }
                    string body = $"{{\"runToken\":\"bench-run-{Guid.NewGuid():N}\",\"seed\":12345,\"taskKey\":\"gridshot\"}}";
                    // The body is pure ASCII, so its character count is also its byte count.
                    var answer = $"HTTP/1.1 201 Created\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}";
                    await s.WriteAsync(Encoding.ASCII.GetBytes(answer), stop.Token);
                    c.Dispose();
                    return;
                }
            }
            catch (Exception) { c.Dispose(); }
        }

        public void Dispose()
        {
            // Cancelling first releases the pending accept and reads; the held connections have no
            // reader left and are closed here.
            stop.Cancel();
            listener.Stop();
            lock (held) foreach (var c in held) c.Dispose();
        }
    }
}
