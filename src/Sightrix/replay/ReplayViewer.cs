using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// A replay played back in a world of its own, frame by frame at the recorded frame times, for watching: it goes
/// forward to any moment, and back by playing again from the start (a whole run re-simulates in well under a second).
/// </summary>
public sealed class ReplayViewer : IDisposable
{
    public readonly Replay replay;
    private HeadlessHost? sim;
    private InputPlayback playback = null!;
    private int frame, change;
    private double time;
    private readonly double duration;

    public ReplayViewer(Replay replay)
    {
        ReplaySimulator.CheckCompatible(replay);
        this.replay = replay;
        for (int i = 0; i < replay.FrameCount; i++) duration += replay.Frames.FrameTime(i);
        Restart();
    }

    /// <summary>The replayed world (its scene, its display); a new one after every seek back.</summary>
    public World World => sim!.World;
    public double Time => time;
    public double Duration => duration;
    public int Frame => frame;
    public bool Ended => frame >= replay.FrameCount;

    private void Restart()
    {
        var caller = World.CurrentOrNull;
        sim?.Dispose();
        sim = ReplaySimulator.Prepare(replay, out playback);
        frame = change = 0;
        time = 0;
        if (caller is { IsDisposed: false }) caller.MakeCurrent();
    }

    /// <summary>Plays the frames up to the moment <paramref name="t"/> seconds into the recording (back: from the start).</summary>
    public void AdvanceTo(double t)
    {
        var caller = World.CurrentOrNull;
        if (t < time - 1e-9) Restart();
        var frames = replay.Frames;
        while (frame < frames.Count && time + frames.FrameTime(frame) <= t + 1e-9) Step();
        if (caller is { IsDisposed: false }) caller.MakeCurrent();
    }

    private void Step()
    {
        var frames = replay.Frames;
        frames.Load(playback, frame);
        playback.ApplyPreFeed(sim!.World.Input);
        sim.RunFrame(frames.FrameTime(frame));
        while (change < replay.SettingsChanges.Count && replay.SettingsChanges[change].Frame == frame)
        {
            if (Properties.instance is { } p) ReplaySettings.Apply(p, replay.SettingsChanges[change].Json);
            change++;
        }
        time += frames.FrameTime(frame);
        frame++;
    }

    public void Dispose()
    {
        var caller = World.CurrentOrNull;
        sim?.Dispose();
        sim = null;
        if (caller is { IsDisposed: false }) caller.MakeCurrent();
    }
}
