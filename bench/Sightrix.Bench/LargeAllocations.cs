using System.Diagnostics.Tracing;
using Sightrix.Engine;

namespace Sightrix.Bench;

/// <summary>
/// "large-allocations [RUNS] [TASK]": what lands on the large-object heap (arrays of 85,000 bytes and more, whose
/// budget running out is what sets off collections of generation 2) over whole headless runs of the command line's
/// path, by type, from the runtime's allocation events (one every 100 KB or so, each with the type that crossed it),
/// and every collection with its generation and reason.
/// </summary>
public static class LargeAllocations
{
    private sealed class Listener : EventListener
    {
        public readonly Dictionary<string, long> large = new();
        public readonly Dictionary<string, int> bySize = new();
        public readonly List<string> collections = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            // The runtime's GC keyword at verbose level brings the allocation ticks.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.Payload is not { } p || e.PayloadNames is not { } names) return;
            if (e.EventName == "GCAllocationTick_V4" && Convert.ToInt32(p[names.IndexOf("AllocationKind")]) == 1)
            {
                string type = (string)p[names.IndexOf("TypeName")]!;
                long amount = Convert.ToInt64(p[names.IndexOf("AllocationAmount64")]);
                int at = names.IndexOf("ObjectSize");
                // The size of the object that crossed the tick tells arrays of one type apart.
                string sized = at >= 0 ? $"{type} of {Convert.ToInt64(p[at]) / 1024:N0} KiB" : type;
                lock (large)
                {
                    large[type] = large.GetValueOrDefault(type) + amount;
                    bySize[sized] = bySize.GetValueOrDefault(sized) + 1;
                }
            }
            if (e.EventName == "GCStart_V2")
                lock (collections) collections.Add($"generation {p[names.IndexOf("Depth")]} (reason {p[names.IndexOf("Reason")]})");
        }
    }

    public static int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 4;
        string task = args.Length > 1 ? args[1] : "gridshot";
        Log.Enabled = false;
        GameContent.LoadCached(GameContent.DefaultDir);
        string root = Path.Combine(Path.GetTempPath(), "sightrix-large-" + Environment.ProcessId);
        try
        {
            using var listener = new Listener();
            for (int i = 0; i < runs; i++)
            {
                var err = new StringWriter();
                if (CommandLine.Run(new[] { "play", task, "--headless", "--bot=0.8", "--data-dir", Path.Combine(root, i.ToString(System.Globalization.CultureInfo.InvariantCulture)) }, new StringWriter(), err) != 0)
                    throw new InvalidOperationException(err.ToString());
            }
            // The events arrive on the listener's own thread, a moment late.
            Thread.Sleep(500);
            Console.WriteLine($"large-object heap over {runs} headless runs of {task} (each its own world and data folder), bytes per run by type:");
            lock (listener.large)
            {
                foreach (var (type, bytes) in listener.large.OrderByDescending(kv => kv.Value)) Console.WriteLine($"  {bytes / runs,12:N0}  {type}");
                Console.WriteLine("the objects that crossed a tick, by type and size (count over every run):");
                foreach (var (sized, count) in listener.bySize.OrderByDescending(kv => kv.Value).Take(12)) Console.WriteLine($"  {count,6}  {sized}");
            }
            lock (listener.collections) Console.WriteLine($"collections: {listener.collections.Count}: {string.Join(", ", listener.collections)}");
            Console.WriteLine($"load average {FrameReport.LoadAverage()}");
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
        return 0;
    }
}
