using System.Diagnostics;

namespace Sightrix.Bench;

/// <summary>One cold generation of all content, as start-up does it, timed by part.</summary>
internal static class ContentTiming
{
    public static void Run()
    {
        var sw = Stopwatch.StartNew();
        foreach (StageTexture s in Enum.GetValues<StageTexture>()) ContentArt.StageTexture(s);
        Console.WriteLine($"stage textures  {sw.Elapsed.TotalMilliseconds,8:0.0} ms");
        sw.Restart();
        foreach (TargetTexture s in Enum.GetValues<TargetTexture>()) ContentArt.TargetTexture(s);
        Console.WriteLine($"target textures {sw.Elapsed.TotalMilliseconds,8:0.0} ms");
    }
}
