/*
 * Times the first generation of all content group by group through ContentArt, then prints the
 * total. For the figures to be cold, Run must come before anything else in the process has made
 * this content. Warm and animation timings follow after the total and are not part of it.
 */
using System.Diagnostics;

namespace Sightrix.Bench;

/// <summary>
/// One cold generation of all content, as start-up does it, timed by part. BenchmarkDotNet would measure a
/// warm steady state; start-up pays the cold cost once, so this is the number that matters for it.
/// </summary>
internal static class ContentTiming
{
    public static void Run(bool verbose = false)
    {
        var total = Stopwatch.StartNew();
        var sw = Stopwatch.StartNew();
        // Restarts only after printing, so the console write does not count towards the next lap.
        void Lap(string what) { Console.WriteLine($"{what,-16}{sw.Elapsed.TotalMilliseconds,8:0.0} ms"); sw.Restart(); }
        // With verbose each texture takes its own lap, and the group's time is then the sum of
        // those lines.
        foreach (StageTexture s in Enum.GetValues<StageTexture>()) { ContentArt.StageTexture(s); if (verbose) Lap("  " + s); }
        Lap("stage textures");
        foreach (TargetTexture s in Enum.GetValues<TargetTexture>()) ContentArt.TargetTexture(s);
        Lap("target textures");
        foreach (var k in ContentArt.SOUND_KEYS) ContentArt.Sound(k);
        Lap("sounds");
        foreach (var k in ContentArt.WEAPON_KEYS) ContentArt.WeaponModel(k);
        Lap("weapon models");
        for (int i = 0; i < RankBadges.COUNT; i++) ContentArt.RankBadge(i);
        _ = ContentArt.UnrankedBadge;
        Lap("rank badges");
        foreach (var t in Enum.GetValues<TaskType>()) ContentArt.CategoryBadge(t);
        foreach (var k in ContentArt.ICON_KEYS) ContentArt.Icon(k);
        Lap("badges, icons");
        Console.WriteLine($"{"total (cold)",-16}{total.Elapsed.TotalMilliseconds,8:0.0} ms");
        if (verbose)
            foreach (StageTexture s in Enum.GetValues<StageTexture>())
            {
                sw.Restart();
                // Calls the generator directly ten times and prints the average, for comparison
                // with the cold laps above.
                for (int i = 0; i < 10; i++) StageTextures.Create(s);
                Console.WriteLine($"  warm {s,-12}{sw.Elapsed.TotalMilliseconds / 10,8:0.0} ms");
            }
        var t0 = Stopwatch.StartNew();
        var ff = TargetTextures.Create(TargetTexture.ForceField);
        for (int i = 0; i < 100; i++) TargetTextures.Animate(ff, i / 60f);
        Console.WriteLine($"{"animate frame",-16}{t0.Elapsed.TotalMilliseconds / 100,8:0.000} ms (ForceField 256x128, incl. one create)");
    }
}
