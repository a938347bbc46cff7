using System.Numerics;
using BenchmarkDotNet.Attributes;
using Sightrix.Engine;

namespace Sightrix.Bench;

/// <summary>
/// Cost of the UI part of a frame on the widget gallery: ticks, layout (unchanged, so skipped) and drawing into the
/// 2D list; and the same with one element moved every frame, which lays the whole canvas out again.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBench
{
    private HeadlessHost host = null!;
    private UiSystem ui = null!;
    private UiElement moving = null!;
    private float t;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(seed: 7);
        GameScenes.Register(host.World);
        host.World.Scenes.Load(DeveloperScenes.Gallery);
        host.RunFrames(10);
        ui = UiSystem.Of(host.World);
        moving = GalleryUI.instance!.sliderValue;
    }

    [Benchmark(Baseline = true)]
    public int StillFrame()
    {
        ui.Frame();
        return ui.DrawList.Count;
    }

    [Benchmark]
    public int FrameWithRelayout()
    {
        t += 1f;
        moving.AnchoredPosition = new Vector2(460 + (t % 2), -36);
        ui.Frame();
        return ui.DrawList.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
