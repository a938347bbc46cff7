namespace Sightrix.Server.Verification;

/// <summary>
/// Limits of a human at the controls and of the game itself. A replay outside them is refused even when it plays
/// back exactly: it was made by a program, not played. The limits are generous on purpose; they catch machines,
/// not talent.
/// </summary>
public static class Plausibility
{
    /// <summary>Faster than the quickest measured wrist flicks (a few thousand degrees a second) by a margin.</summary>
    public const float MAX_TURN_DEGREES_PER_SECOND = 6000f;
    /// <summary>No single frame turns further than this, however long the frame.</summary>
    public const float MAX_TURN_IN_ONE_FRAME = 120f;
    /// <summary>Below a tenth of a second nobody reacts to something appearing, let alone over a whole run.</summary>
    public const float MIN_HUMAN_REACTION = 0.1f;
    public const int MIN_REACTIONS_TO_JUDGE = 5;
    /// <summary>The game's highest frame-rate limit: no run of it plays frames faster.</summary>
    public const int MAX_FRAME_RATE = Profile.FRAME_MAX;
    /// <summary>
    /// Frames are judged in windows of this many: the window's time must be at least one frame fewer at the
    /// highest rate, since a paced frame that wakes late is made up by a shorter next one.
    /// </summary>
    public const int FRAME_WINDOW = 16;

    /// <summary>
    /// Null when the frame times could be the game's, else what gives them away: a frame time that is not a
    /// number, not positive, or frames that come faster than the game's highest frame rate. Cheap, so it runs
    /// before any simulation: a replay of frames too fine to be the game's costs the server nothing more.
    /// </summary>
    public static string? CheckFrameTimes(float[] dts)
    {
        double window = 0;
        double least = (FRAME_WINDOW - 1) / (double)MAX_FRAME_RATE;
        for (int i = 0; i < dts.Length; i++)
        {
            float dt = dts[i];
            if (!float.IsFinite(dt) || dt <= 0f) return $"frame {i} lasts {dt} s";
            window += dt;
            if (i >= FRAME_WINDOW) window -= dts[i - FRAME_WINDOW];
            if (i >= FRAME_WINDOW - 1 && window < least)
                return $"frames {i - FRAME_WINDOW + 1}–{i} come faster than {MAX_FRAME_RATE} a second";
        }
        return null;
    }

    /// <summary>Null when the input could be a person's, else what gives it away.</summary>
    public static string? Check(ReadReplay replay, SimulatedRun run)
    {
        var dts = replay.FrameTimes;
        var turns = run.TurnPerFrame;
        for (int i = 0; i < turns.Length; i++)
        {
            float turn = turns[i];
            float dt = i < dts.Length ? dts[i] : 1f / MAX_FRAME_RATE;
            float limit = MathF.Min(MAX_TURN_IN_ONE_FRAME, MAX_TURN_DEGREES_PER_SECOND * dt);
            if (!float.IsFinite(turn) || turn > limit)
                return $"the view turns {turn:0.#}° in frame {i} ({turn / dt:0} °/s), faster than a hand can turn";
        }
        // On a tracking drill the view follows one target straight into the next, so a target's 0 ms from appearing
        // to a hit is a person's tracking, not a program's reaction; tracking is judged by its own figures.
        var reactions = run.ReactionTimes;
        if (run.TrackingShare is null && reactions.Length >= MIN_REACTIONS_TO_JUDGE)
        {
            var sorted = (float[])reactions.Clone();
            Array.Sort(sorted);
            float median = sorted[sorted.Length / 2];
            if (median < MIN_HUMAN_REACTION)
                return $"half the targets are hit within {median * 1000f:0} ms of appearing, quicker than a person reacts";
        }
        return null;
    }
}
