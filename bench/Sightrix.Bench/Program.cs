using BenchmarkDotNet.Running;

namespace Sightrix.Bench;

public static class Program
{
    /// <summary>
    /// BenchmarkDotNet by default. "contact-sheet DIR" writes pictures of all generated art into DIR;
    /// "report" prints every frame-budget figure in one run (pacing, run frame, menus, start-up, headless drills);
    /// "content-time" prints how long one cold generation of all content takes; "frames" runs the window
    /// frame-cost comparison against bare GL; "play-frames [TASK]" times a scripted run headless and in the window; "ranks TASK..." calibrates rank borders from scripted-player runs; "export-time [N]" times exporting N stored results;
    /// "loader-fuzz [COUNT]" starts the game on COUNT mutated save files beside a valid backup;
    /// "save-frame [ROUNDS]" times the frame that ends a run (and saves) with 10 and 10,000 stored results;
    /// "replay-best [FILES] [ROUNDS]" times finding a task's best replay from the folder's index against listing it;
    /// "large-allocations [RUNS] [TASK]" lists what whole headless runs put on the large-object heap;
    /// "history-save [ROUNDS] [--baseline DLL]" times a headless run's end-of-run save in a new folder and beside a long run log;
    /// "progress-frame [ROUNDS]" times opening the Progress screen with 10 and 50,000 stored runs;
    /// "gyro-replay [FPS]" weighs a 60-second run's replay with a gamepad's gyro turning the view;
    /// "parallel-runs" counts whole headless runs per second on 1, 4 and 8 threads of one process;
    /// "catalogue-frames [TASK]" times the catalogue with and without its drill preview.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "contact-sheet") { ContactSheet.Write(args.Length > 1 ? args[1] : Path.GetTempPath()); return 0; }
        if (args.Length > 0 && args[0] == "content-time") { ContentTiming.Run(args.Length > 1 && args[1] == "-v"); return 0; }
        if (args.Length > 0 && args[0] == "report") return FrameReport.Run(args[1..]);
        if (args.Length > 0 && args[0] == "frames") return DesktopFrameRun.Run();
        if (args.Length > 0 && args[0] == "play-frames") return PlayFrameRun.Run(args[1..]);
        if (args.Length > 0 && args[0] == "catalogue-frames") return CatalogueFrameRun.Run(args[1..]);
        if (args.Length > 0 && args[0] == "export-time") return ExportTiming.Run(args[1..]);
        if (args.Length > 0 && args[0] == "replay") return ReplayRun.Run(args[1..]);
        if (args.Length > 0 && args[0] == "viewer-open") return ViewerOpen.Run(args[1..]);
        if (args.Length > 0 && args[0] == "ranks") return RankCalibration.Run(args[1..]);
        if (args.Length > 0 && args[0] == "parallel-runs") return ParallelRuns.Run(args[1..]);
        if (args.Length > 0 && args[0] == "loader-fuzz") return LoaderFuzz.Command(args[1..]);
        if (args.Length > 0 && args[0] == "save-frame") return SaveFrameRun.Run(args[1..]);
        if (args.Length > 0 && args[0] == "large-allocations") return LargeAllocations.Run(args[1..]);
        if (args.Length > 0 && args[0] == "replay-best") return ReplayBestRun.Run(args[1..]);
        if (args.Length > 0 && args[0] == "history-save") return HistorySaveRun.Run(args[1..]);
        if (args.Length > 0 && args[0] == "progress-frame") return ProgressFrameRun.Run(args[1..]);
        if (args.Length > 0 && args[0] == "gyro-replay") return GyroReplaySize.Run(args[1..]);
        if (args.Length > 0 && args[0] == "online-frames") return OnlineFrameRun.Run(args[1..]);
        if (args.Length > 0 && args[0] == "sim-cost") return SimCostAgainst.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
