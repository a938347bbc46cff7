namespace Sightrix.Engine;

/// <summary>
/// Frame time scaled by a time scale, unscaled frame time, and the fixed step run from an accumulator.
/// Game code reads time only from here.
/// </summary>
public sealed class Clock
{
    public const float FixedStep = 0.02f;
    public const int MaxFixedStepsPerFrame = 5;
    /// <summary>A frame longer than this counts as this long, so a stall does not fling objects across the world.</summary>
    public const float MaxFrameTime = 1f / 3f;

    private float timeScale = 1f;
    private double accumulator;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Scaled seconds since the previous frame; inside a fixed step, the fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedStep * timeScale : FrameDelta;
    public float FrameDelta { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float FixedDeltaTime => FixedStep;
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public double FixedTime { get; private set; }
    public long FrameCount { get; private set; }
    public int FixedStepCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>Frames per second the host paces to; -1 leaves it to the host's default.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>The refresh rate of the display the window is on, in frames a second; 0 when unknown (no window).</summary>
    public float DisplayRefreshRate { get; set; }

    internal void BeginFrame(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        FrameDelta = MathF.Min(unscaledDelta, MaxFrameTime) * timeScale;
        Time += FrameDelta;
        FrameCount++;
        accumulator += FrameDelta;
    }

    /// <summary>How many fixed steps this frame runs (at most five); a backlog beyond that is dropped.</summary>
    internal int TakeFixedSteps()
    {
        int steps = 0;
        // A tiny epsilon keeps 0.02 s frames from drifting into skipped steps through float rounding.
        while (accumulator + 1e-7 >= FixedStep && steps < MaxFixedStepsPerFrame)
        {
            accumulator -= FixedStep;
            steps++;
        }
        if (accumulator >= FixedStep) accumulator %= FixedStep;
        if (accumulator < 0) accumulator = 0;
        FixedStepCount = steps;
        return steps;
    }

    internal void AdvanceFixed() => FixedTime += FixedStep;

    /// <summary>Everything the clock carries into the next frame, so a recording can start from the same moment.</summary>
    public ClockState Capture() => new(timeScale, accumulator, FrameDelta, UnscaledDeltaTime, Time, UnscaledTime, FixedTime, FrameCount, FixedStepCount, TargetFrameRate);

    public void Restore(in ClockState s)
    {
        TimeScale = s.TimeScale;
        accumulator = double.IsFinite(s.Accumulator) && s.Accumulator >= 0 ? s.Accumulator : 0;
        FrameDelta = s.FrameDelta;
        UnscaledDeltaTime = s.UnscaledDeltaTime;
        Time = s.Time;
        UnscaledTime = s.UnscaledTime;
        FixedTime = s.FixedTime;
        FrameCount = s.FrameCount;
        FixedStepCount = s.FixedStepCount;
        TargetFrameRate = s.TargetFrameRate;
    }
}

/// <summary>A clock's state between two frames.</summary>
public readonly record struct ClockState(float TimeScale, double Accumulator, float FrameDelta, float UnscaledDeltaTime, double Time,
    double UnscaledTime, double FixedTime, long FrameCount, int FixedStepCount, int TargetFrameRate)
{
    public void Write(ByteWriter w)
    {
        w.Float(TimeScale); w.Double(Accumulator); w.Float(FrameDelta); w.Float(UnscaledDeltaTime); w.Double(Time);
        w.Double(UnscaledTime); w.Double(FixedTime); w.VarLong(FrameCount); w.VarInt(FixedStepCount); w.VarInt(TargetFrameRate);
    }

    public static ClockState Read(ref ByteReader r)
    {
        var s = new ClockState(r.Float(), r.Double(), r.Float(), r.Float(), r.Double(), r.Double(), r.Double(), r.VarLong(), r.VarInt(), r.VarInt());
        if (!float.IsFinite(s.TimeScale) || s.TimeScale < 0f) throw new FormatException("bad time scale");
        return s;
    }
}
