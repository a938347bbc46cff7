namespace Sightrix.Server.Verification;

/// <summary>
/// Limits of a human at the controls. A replay outside them is refused even when it plays back exactly: it
/// was made by a program, not played. The limits are generous on purpose; they catch machines, not talent.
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
    /// <summary>
    /// Frames shorter than this are no machine's, even with the frame rate unlimited (finer frames would be a
    /// program steering the aim between what anyone sees). A long frame is a hitch, which the game's clock
    /// clamps; it tells nothing.
    /// </summary>
    public const float MIN_FRAME_TIME = 1f / 4000f;

    /// <summary>Null when the input could be a person's, else what gives it away.</summary>
    public static string? Check(ReadReplay replay, SimulatedRun run)
    {
        var dts = replay.FrameTimes;
        for (int i = 0; i < dts.Length; i++)
        {
            float dt = dts[i];
            if (!float.IsFinite(dt) || dt < MIN_FRAME_TIME)
                return $"frame {i} lasts {dt * 1000f:0.###} ms, shorter than any machine plays a frame ({MIN_FRAME_TIME * 1000f:0.##} ms)";
        }
        var turns = run.TurnPerFrame;
        for (int i = 0; i < turns.Length; i++)
        {
            float turn = turns[i];
            float dt = i < dts.Length ? dts[i] : MIN_FRAME_TIME;
            float limit = MathF.Min(MAX_TURN_IN_ONE_FRAME, MAX_TURN_DEGREES_PER_SECOND * dt);
            if (!float.IsFinite(turn) || turn > limit)
                return $"the view turns {turn:0.#}° in frame {i} ({turn / dt:0} °/s), faster than a hand can turn";
        }
        var reactions = run.ReactionTimes;
        if (reactions.Length >= MIN_REACTIONS_TO_JUDGE)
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
