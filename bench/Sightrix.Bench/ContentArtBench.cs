/*
 * Measures time and allocations of the content generators by calling their Create methods
 * directly. Each creation benchmark makes a whole set per invocation, so its figure is for the set
 * and not for one item.
 */
using BenchmarkDotNet.Attributes;
using Sightrix.Engine;

namespace Sightrix.Bench;

/// <summary>Steady-state cost of making each kind of generated content, and of one animated target frame.</summary>
[MemoryDiagnoser]
public class ContentArtBench
{
    private Texture2D plasma = null!;
    private float time;

    /// <summary>
    /// Runs before the measurements, so making the texture is not counted in AnimatePlasmaFrame.
    /// </summary>
    [GlobalSetup]
    public void Setup() => plasma = TargetTextures.Create(TargetTexture.Plasma);

    [Benchmark]
    public void AllStageTextures() { foreach (StageTexture s in Enum.GetValues<StageTexture>()) StageTextures.Create(s); }

    [Benchmark]
    public void AllTargetTextures() { foreach (TargetTexture s in Enum.GetValues<TargetTexture>()) TargetTextures.Create(s); }

    [Benchmark]
    public void AllSounds() { foreach (var k in SoundBank.KEYS) SoundBank.Create(k); }

    [Benchmark]
    public void AllBadgesAndIcons()
    {
        for (int i = 0; i < RankBadges.COUNT; i++) RankBadges.Create(i);
        RankBadges.CreateUnranked();
        foreach (var t in Enum.GetValues<TaskType>()) CategoryBadges.Create(t);
        foreach (var k in Icons.KEYS) Icons.Create(k);
    }

    /// <summary>
    /// time carries over between invocations, so each one draws a later moment.
    /// </summary>
    [Benchmark]
    public void AnimatePlasmaFrame() => TargetTextures.Animate(plasma, time += 1f / 60f);
}
