using System.Diagnostics;
using Sightrix.Engine;

namespace Sightrix.Bench;

/// <summary>
/// "progress-frame [ROUNDS]": the frames of opening the Progress screen from the title with 10 and with 50,000
/// stored runs in the run log (and each task's recent results in the profile). The Progress button is pressed
/// through the input like a finger; every frame from the one it opens in to the first one showing the results is
/// timed on the game's thread, first and last included, with the bytes allocated over them on the game's thread and
/// on every thread. The game's way (the history read on the profile writer's
/// thread) is interleaved in rounds with the same read on the frame (the writer without its thread: what the
/// screen did before it read off the frame), with the title's ordinary frame just before the press as the
/// yardstick. Then the Rank and Calendar tabs are pressed the same way (each first shown, the 365-day period on the
/// calendar, the rank again): every frame of a press (finger down, finger up, the frame after, and on until the
/// view's results are in) is timed, and the worst of them is the switch's figure, with the time from the press to
/// the view's results (the task view reads only its task's runs of the period; the first other view, every run). In the game's way those views' figures come with the snapshot, in the
/// yardstick's way each switch works them out from every run on the frame, as the screen did before. A first round
/// warms the code up and is not counted.
/// </summary>
public static class ProgressFrameRun
{
    private sealed class Figures
    {
        public readonly List<double> openMs = new(), arriveMs = new(), worstMs = new(), shownMs = new(), ordinaryMs = new(), pauseMs = new();
        public readonly List<double> frames = new(), gameKiB = new(), allKiB = new();
        public readonly List<double>[] switchMs = SWITCHES.Select(_ => new List<double>()).ToArray();
        public readonly List<double>[] switchShownMs = SWITCHES.Select(_ => new List<double>()).ToArray();
        public long logBytes;
        public int runs;
    }

    /// <summary>The tabs pressed once the results show, in this order, and what each press shows.</summary>
    private static readonly (string element, string shows)[] SWITCHES =
    {
        ("View Rank", "Rank tab, first shown"), ("View Calendar", "Calendar tab, first shown"),
        ("Period 365", "Calendar, 365 days"), ("View Rank", "Rank tab again (365 days)"), ("View Calendar", "Calendar tab again"),
    };

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 5;
        Log.Enabled = false;
        GameContent.LoadCached(GameContent.DefaultDir);
        int[] sizes = { 10, 50_000 };
        bool[] modes = { true, false };
        var figures = new Dictionary<(int, bool), Figures>();
        foreach (var n in sizes) foreach (var m in modes) figures[(n, m)] = new Figures();
        Console.WriteLine($"opening the Progress screen from the title (headless, 1920x1080), {rounds} rounds interleaved after one warm-up round");
        for (int round = -1; round < rounds; round++)
            foreach (var n in sizes)
                foreach (var background in modes)
                    Open(n, background, round < 0 ? new Figures() : figures[(n, background)]);
        Console.WriteLine("  stored runs  reading                 opening frame ms (median, min-max)   results' frame ms   worst frame ms   frames   press to results ms (median, min-max)   GC paused ms   title frame ms   run log bytes   KiB allocated, game thread / every thread");
        foreach (var n in sizes)
            foreach (var background in modes)
            {
                var f = figures[(n, background)];
                Console.WriteLine($"  {n,11}  {(background ? "off the frame (game)" : "on the frame (before)"),-22}  {FrameReport.Spread(f.openMs, "0.00"),-35}  {FrameReport.Median(f.arriveMs),17:0.00}  {FrameReport.Median(f.worstMs),15:0.00}  {FrameReport.Median(f.frames),7:0}  {FrameReport.Spread(f.shownMs, "0.0"),-38}  {FrameReport.Median(f.pauseMs),13:0.00}  {FrameReport.Median(f.ordinaryMs),15:0.000}  {f.logBytes,14}   {FrameReport.Median(f.gameKiB),10:0} / {FrameReport.Median(f.allKiB):0}");
            }
        Console.WriteLine();
        Console.WriteLine("  switching views once the results show: worst frame of the press ms (median, min-max)");
        Console.WriteLine($"  stored runs  figures                   {string.Join("  ", SWITCHES.Select(s => $"{s.shows,-27}"))}");
        foreach (var n in sizes)
            foreach (var background in modes)
            {
                var f = figures[(n, background)];
                Console.WriteLine($"  {n,11}  {(background ? "with the snapshot (game)" : "on the frame (before)"),-24}  {string.Join("  ", f.switchMs.Select(m => $"{FrameReport.Spread(m, "0.00"),-27}"))}");
            }
        Console.WriteLine();
        Console.WriteLine("  switching views: press to the view's results shown ms (median, min-max; the first view other than the task view reads every run)");
        foreach (var n in sizes)
            foreach (var background in modes)
            {
                var f = figures[(n, background)];
                Console.WriteLine($"  {n,11}  {(background ? "off the frame (game)" : "on the frame (before)"),-24}  {string.Join("  ", f.switchShownMs.Select(m => $"{FrameReport.Spread(m, "0.0"),-27}"))}");
            }
        IndexCost(rounds);
        Console.WriteLine($"  load average {FrameReport.LoadAverage()}");
        return 0;
    }

    /// <summary>A run log of <paramref name="runs"/> runs over every built-in task across the last year, and the profile's recent results.</summary>
    internal static void Prepare(string dir, int runs)
    {
        using var host = new HeadlessHost(1);
        GamePaths.instance = new GamePaths { dataDir = dir };
        GameScenes.Register(host.World);
        Bootstrap.CreateRoot();
        var tasks = TaskCatalogue.PlayableTasks().Select(t => t.name).ToArray();
        var p = Profile.instance!;
        p.results.Clear();
        var entries = new RunLog.Entry[runs];
        var start = new DateTimeOffset(RunLog.Now().Date.AddDays(-365), TimeSpan.FromHours(1));
        for (int i = 0; i < runs; i++)
        {
            string name = tasks[i % tasks.Length];
            var at = start.AddMinutes(i * (365.0 * 24 * 60 / runs));
            var run = new StoredRun(name, at, 1000 + i % 977, 50 + i % 50, 0.4f + i % 7 * 0.05f, 40 + i % 60, 60f);
            entries[i] = new RunLog.Entry(run, "");
        }
        // Appended through the log's index, as the game appends every run.
        var log = new RunLog(dir);
        if (!log.Append(entries, RunLogIndex.Open(log))) throw new InvalidOperationException("cannot prepare the run log");
        // The profile keeps each task's recent results (those are the log's last lines of the task).
        for (int i = Math.Max(0, runs - tasks.Length * Profile.RESULT_KEEP); i < runs; i++)
        {
            var run = entries[i].run;
            var list = p.GetResultList(run.task);
            if (list is null) { var set = new ResultSet { name = run.task }; p.results.Add(set); list = set.results; }
            list.Add(new Result { score = run.score, accuracy = run.accuracy, killTimeSecond = run.killTimeSecond, hitCount = run.hitCount });
        }
        if (!new ProfileStore(dir).Save(p)) throw new InvalidOperationException("cannot prepare the profile");
        GlobalController.instance?.writer.Dispose();
        GamePaths.instance = null;
    }

    /// <summary>
    /// What the figures add to the job on the writer's thread: indexing a snapshot of 50,000 runs alone against
    /// indexing it and working out every period's figures, interleaved.
    /// </summary>
    private static void IndexCost(int rounds)
    {
        using var host = new HeadlessHost(1);
        GameScenes.Register(host.World);
        Bootstrap.CreateRoot();
        var tasks = TaskCatalogue.PlayableTasks().Select(t => t.name).ToArray();
        var games = TaskCatalogue.instance;
        var today = ProgressDays.Today();
        var start = new DateTimeOffset(RunLog.Now().Date.AddDays(-365), TimeSpan.FromHours(1));
        var runs = new List<StoredRun>(50_000);
        for (int i = 0; i < 50_000; i++)
            runs.Add(new StoredRun(tasks[i % tasks.Length], start.AddMinutes(i * (365.0 * 24 * 60 / 50_000)), 1000 + i % 977, 50 + i % 50, 0.4f + i % 7 * 0.05f, 40 + i % 60, 60f));
        var alone = new List<double>();
        var with = new List<double>();
        for (int round = -1; round < rounds; round++)
        {
            long t0 = Stopwatch.GetTimestamp();
            _ = new ProgressUI.RunIndex(runs);
            double a = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            t0 = Stopwatch.GetTimestamp();
            new ProgressUI.RunIndex(runs).Summarise(today, games);
            double w = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (round < 0) continue;
            alone.Add(a);
            with.Add(w);
        }
        Console.WriteLine($"  the writer's job on 50,000 runs: indexing alone {FrameReport.Spread(alone, "0.0")} ms, with every period's figures {FrameReport.Spread(with, "0.0")} ms");
    }

    private static void Open(int stored, bool background, Figures f)
    {
        string dir = Path.Combine(Path.GetTempPath(), "sightrix-progress-frame-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            Prepare(dir, stored);
            using var host = new HeadlessHost(1);
            GamePaths.instance = new GamePaths { dataDir = dir, backgroundSaves = background };
            GameScenes.Register(host.World);
            Bootstrap.CreateRoot();
            ProgressUI.summariesOffFrame = background;
            host.World.Scenes.Load(GameScenes.Title);
            host.RunFrames(30);
            var button = TitleUI.instance!.canvas.Find("ProgressButton")!;
            var at = button.Rect.Center * TitleUI.instance.ui.Space.Scale;
            host.Script.FingerDown(9, at);
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame(HeadlessHost.DefaultFrameTime);
            f.ordinaryMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            host.Script.FingerUp(9, at);
            var screen = ProgressUI.instance!;
            long pressed = Stopwatch.GetTimestamp();
            var paused = GC.GetTotalPauseDuration();
            long gameBytes0 = GC.GetAllocatedBytesForCurrentThread(), allBytes0 = GC.GetTotalAllocatedBytes(true);
            double worst = 0, last = 0;
            int frames = 0;
            // The frame the button opens the screen in, then each one until a frame shows the results.
            do
            {
                long s = Stopwatch.GetTimestamp();
                host.RunFrame(HeadlessHost.DefaultFrameTime);
                last = Stopwatch.GetElapsedTime(s).TotalMilliseconds;
                if (frames == 0) f.openMs.Add(last);
                worst = Math.Max(worst, last);
                frames++;
                if (frames > 100_000) throw new TimeoutException("the Progress screen never showed its results");
            } while (screen.Loading || !screen.canvas.Active);
            f.shownMs.Add(Stopwatch.GetElapsedTime(pressed).TotalMilliseconds);
            f.gameKiB.Add((GC.GetAllocatedBytesForCurrentThread() - gameBytes0) / 1024.0);
            f.allKiB.Add((GC.GetTotalAllocatedBytes(true) - allBytes0) / 1024.0);
            // The collections the reading set off stop the game's thread too.
            f.pauseMs.Add((GC.GetTotalPauseDuration() - paused).TotalMilliseconds);
            f.arriveMs.Add(last);
            f.worstMs.Add(worst);
            f.frames.Add(frames);
            f.runs = screen.RunCount;
            if (f.runs < stored) throw new InvalidOperationException($"the screen shows {f.runs} of {stored} runs");
            f.logBytes = new FileInfo(Path.Combine(dir, RunLog.FILE_NAME)).Length;
            var scale = TitleUI.instance.ui.Space.Scale;
            // The screen's fade ends before it takes presses.
            for (int k = 0; k < 600 && !screen.canvas.TakesInput; k++) host.RunFrame(HeadlessHost.DefaultFrameTime);
            for (int i = 0; i < SWITCHES.Length; i++)
            {
                var tab = screen.canvas.Find(SWITCHES[i].element) ?? throw new InvalidOperationException("no " + SWITCHES[i].element);
                var centre = tab.Rect.Center * scale;
                double press = 0;
                long pressedAt = Stopwatch.GetTimestamp();
                // The press (finger down, finger up, the frame after), then every frame until the view's results are in.
                for (int k = 0; k < 3 || screen.Loading; k++)
                {
                    if (k == 0) host.Script.FingerDown(9, centre);
                    if (k == 1) host.Script.FingerUp(9, centre);
                    long s = Stopwatch.GetTimestamp();
                    host.RunFrame(HeadlessHost.DefaultFrameTime);
                    press = Math.Max(press, Stopwatch.GetElapsedTime(s).TotalMilliseconds);
                    if (k > 1_000_000) throw new TimeoutException("the view never showed its results");
                }
                f.switchMs[i].Add(press);
                f.switchShownMs[i].Add(Stopwatch.GetElapsedTime(pressedAt).TotalMilliseconds);
            }
            if (!screen.calendarView.Active || screen.period != 365 || screen.view != ProgressUI.View.Calendar)
                throw new InvalidOperationException($"the tabs did not switch the views ({screen.view}, {screen.period} days, rank shown {screen.rankView.Active})");
            GlobalController.instance!.FlushSaves();
            GlobalController.instance.writer.Dispose();
        }
        finally
        {
            GamePaths.instance = null;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
