using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// A replay played back in a world of its own, frame by frame at the recorded frame times, for watching: it goes
/// forward to any moment, and back by playing again from the start (a whole run re-simulates in well under a second).
/// Time spent paused (the pause menu, settings) takes no time on the viewer's clock: those frames are played at once
/// when the playback reaches them, so the run goes on where it stopped, and <see cref="Pauses"/> says where they were.
/// Every frame is still played in order with its own frame time, so what the run does is what it did.
/// </summary>
public sealed class ReplayViewer : IDisposable
{
    /// <summary>A stretch of paused frames: where it sits on the viewer's clock and how long the player spent in it.</summary>
    public readonly record struct Pause(double At, double Seconds, int FirstFrame, int Frames);

    public readonly Replay replay;
    private HeadlessHost? sim;
    private InputPlayback playback = null!;
    private int frame, change;
    private double time;
    private double duration;
    private readonly List<Pause> pauses = new();

    public ReplayViewer(Replay replay)
    {
        ReplaySimulator.CheckCompatible(replay);
        this.replay = replay;
        Restart();
        // Which frames were paused is known only by playing them: once through, then back to the start.
        FindPauses();
        Restart();
    }

    /// <summary>The paused stretches of the run, in order.</summary>
    public IReadOnlyList<Pause> Pauses => pauses;

    /// <summary>Seconds of the recording the viewer's clock leaves out (the paused stretches).</summary>
    public double PausedSeconds { get; private set; }

    private void FindPauses()
    {
        using var caller = Engine.World.KeepCurrent();
        var frames = replay.Frames;
        double shown = 0;
        int first = -1;
        double spent = 0;
        while (frame < frames.Count)
        {
            bool paused = PausedNext;
            float dt = frames.FrameTime(frame);
            if (paused)
            {
                if (first < 0) { first = frame; spent = 0; }
                spent += dt;
            }
            else
            {
                if (first >= 0) { pauses.Add(new Pause(shown, spent, first, frame - first)); PausedSeconds += spent; first = -1; }
                shown += dt;
            }
            Step();
        }
        if (first >= 0) { pauses.Add(new Pause(shown, spent, first, frame - first)); PausedSeconds += spent; }
        duration = shown;
    }

    /// <summary>The next frame starts with the run's clock stopped: it plays no time of the run.</summary>
    private bool PausedNext => sim!.World.Clock.TimeScale == 0f;

    /// <summary>How long the next frame lasts on the viewer's clock.</summary>
    private double ShownLength(int i) => PausedNext ? 0 : replay.Frames.FrameTime(i);

    /// <summary>The replayed world (its scene, its display); a new one after every seek back.</summary>
    public World World => sim!.World;
    public double Time => time;
    public double Duration => duration;
    public int Frame => frame;
    public bool Ended => frame >= replay.FrameCount;

    private void Restart()
    {
        using var caller = Engine.World.KeepCurrent();
        sim?.Dispose();
        sim = ReplaySimulator.Prepare(replay, out playback);
        frame = change = 0;
        time = 0;
    }

    /// <summary>Plays the frames up to the moment <paramref name="t"/> seconds into the recording (back: from the start).</summary>
    public void AdvanceTo(double t)
    {
        using var caller = Engine.World.KeepCurrent();
        if (t < time - 1e-9) Restart();
        var frames = replay.Frames;
        while (frame < frames.Count && time + ShownLength(frame) <= t + 1e-9) Step();
    }

    private void Step()
    {
        var frames = replay.Frames;
        frames.Load(playback, frame);
        playback.ApplyPreFeed(sim!.World.Input);
        double shown = ShownLength(frame);
        sim.RunFrame(frames.FrameTime(frame));
        while (change < replay.SettingsChanges.Count && replay.SettingsChanges[change].Frame == frame)
        {
            if (Profile.instance is { } p) ReplaySettings.Apply(p, replay.SettingsChanges[change].Json);
            change++;
        }
        time += shown;
        frame++;
    }

    public void Dispose()
    {
        using var caller = Engine.World.KeepCurrent();
        sim?.Dispose();
        sim = null;
    }
}
