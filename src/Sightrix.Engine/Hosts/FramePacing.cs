namespace Sightrix.Engine;

/// <summary>When to wake for the next frame (no wait when it is not after now) and the deadline after that.</summary>
public readonly record struct FrameSlot(long WakeAt, long NextDeadline);

/// <summary>
/// The deadline arithmetic of frame pacing, in timestamp ticks. Deadlines lie on a fixed grid one period apart,
/// so sleeping a little too long on one frame is made up on the next and the average rate holds. A frame that
/// finishes early waits for its deadline; one that finishes late starts the next frame at once, never waiting
/// further: late by less than a period it keeps the grid (the next frame has the rest of its slot); late by more,
/// up to <see cref="CATCH_UP"/> of the slots that passed are kept (the frames that follow start at once until the
/// grid is caught up, so work that only now and then runs past a period costs no frames at a cap just above its
/// own rate) and any further ones are given up instead of rushed through.
/// </summary>
public static class FramePacing
{
    /// <summary>Slots that passed during a late frame that later frames may still take, one after another.</summary>
    public const int CATCH_UP = 3;

    /// <param name="now">the time the frame's work ended</param>
    /// <param name="deadline">when the next frame is due to start; 0 before the first paced frame</param>
    /// <param name="period">ticks per frame at the current target rate</param>
    public static FrameSlot Next(long now, long deadline, long period)
    {
        if (period <= 0) return new FrameSlot(now, 0);
        // No schedule yet: it starts here.
        if (deadline == 0) return new FrameSlot(now, now + period);
        // A deadline more than a period away was set at a lower rate (or before the clock jumped back): no frame
        // waits longer than one period of the rate asked for now.
        if (deadline - now > period) deadline = now + period;
        if (now <= deadline) return new FrameSlot(deadline, deadline + period);
        long missed = (now - deadline) / period;
        long kept = Math.Min(missed, CATCH_UP);
        return new FrameSlot(now, deadline + (missed + 1 - kept) * period);
    }
}
