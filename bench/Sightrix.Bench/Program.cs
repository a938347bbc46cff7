using BenchmarkDotNet.Running;

namespace Sightrix.Bench;

public static class Program
{
    /// <summary>
    /// BenchmarkDotNet by default. "contact-sheet DIR" writes pictures of all generated art into DIR;
    /// "content-time" prints how long one cold generation of all content takes.
    /// </summary>
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "contact-sheet") { ContactSheet.Write(args.Length > 1 ? args[1] : Path.GetTempPath()); return; }
        if (args.Length > 0 && args[0] == "content-time") { ContentTiming.Run(args.Length > 1 && args[1] == "-v"); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
