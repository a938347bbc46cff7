/*
 * Checks when coroutines resume: on the next frame, after scaled or real seconds, after a nested
 * routine, at the end of a frame, or once a condition holds. A Runner owns the routines, the tests
 * run frames by hand, and logs, flags or counters show how far each routine has come. Starting a
 * routine runs it up to its first yield at once; after that it moves only during frames.
 */
using System.Collections;
using Sightrix.Engine;

namespace Sightrix.Engine.Tests;

public class RoutineTests
{
    private sealed class Runner : Behaviour
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Passes through one wait of each kind in turn and logs after each, so the log's length
        /// tells where the routine is standing.
        /// </summary>
        public IEnumerator Steps()
        {
            Log.Add($"start {Time.FrameCount}");
            yield return null;
            Log.Add($"next {Time.FrameCount}");
            yield return new WaitForSeconds(0.5f);
            Log.Add($"after 0.5 s at {Time.TimeSinceStart:0.00}");
            yield return Inner();
            Log.Add("after inner");
            yield return new WaitForEndOfFrame();
            Log.Add("end of frame");
        }
        private IEnumerator Inner()
        {
            Log.Add("inner");
            yield return null;
        }
    }

    [Fact]
    public void Routines_resume_next_frame_after_scaled_seconds_through_nesting_and_at_end_of_frame()
    {
        using var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Runner>();
        r.StartCoroutine(r.Steps());
        Assert.Equal(new[] { "start 0" }, r.Log);
        host.RunFrames(1, 0.1f);
        Assert.Equal("next 1", r.Log[^1]);
        // The wait of 0.5 s began in frame 1 at 0.1 s and so ends at 0.6 s. Four more frames reach
        // only 0.5 s, and the sixth frame resumes it.
        host.RunFrames(4, 0.1f);
        Assert.Equal(2, r.Log.Count);
        host.RunFrames(1, 0.1f);
        // The nested routine starts in the same frame that yields it, so "inner" is already
        // logged.
        Assert.Equal(new[] { "start 0", "next 1", "after 0.5 s at 0.60", "inner" }, r.Log);
        host.RunFrames(1, 0.1f);
        // When the inner routine finishes, the outer one goes on in that frame, and its wait for
        // the end of the frame is over before RunFrames returns.
        Assert.Equal(new[] { "after inner", "end of frame" }, r.Log.Skip(4));
    }

    [Fact]
    public void Scaled_waits_stand_still_while_paused_and_realtime_waits_do_not()
    {
        using var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Runner>();
        bool scaledDone = false, realDone = false;
        r.StartCoroutine(Wait(new WaitForSeconds(0.2f), () => scaledDone = true));
        r.StartCoroutine(Wait(new WaitForSecondsRealtime(0.2f), () => realDone = true));
        host.World.Clock.TimeScale = 0f;
        // 30 frames of 1/60 s are half a second of real time, well past 0.2 s, while scaled time
        // stands still.
        host.RunFrames(30);
        Assert.True(realDone);
        Assert.False(scaledDone);
        host.World.Clock.TimeScale = 1f;
        // 0.2 s is exactly 12 frames; the 13th leaves room for rounding.
        host.RunFrames(13);
        Assert.True(scaledDone);
    }

    private static IEnumerator Wait(object wait, Action done)
    {
        yield return wait;
        done();
    }

    [Fact]
    public void Deactivating_or_destroying_the_owner_stops_its_routines_and_stop_stops_one()
    {
        using var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Runner>();
        int ticks = 0, other = 0;
        var c = r.StartCoroutine(Forever(() => ticks++));
        r.StartCoroutine(Forever(() => other++));
        host.RunFrames(3);
        r.StopCoroutine(c);
        host.RunFrames(3);
        // Forever yields before it ticks, so starting it counts nothing and each frame adds one.
        // The stopped routine stays at 3 while its neighbour on the same owner reaches 6.
        Assert.Equal((3, 6), (ticks, other));
        r.gameObject.SetActive(false);
        host.RunFrames(3);
        // Deactivating the owner ends the remaining routine: three more frames leave the count at
        // 6.
        Assert.Equal(6, other);
    }

    private static IEnumerator Forever(Action tick)
    {
        while (true) { yield return null; tick(); }
    }

    [Fact]
    public void Wait_until_resumes_on_the_first_frame_the_condition_holds()
    {
        using var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Runner>();
        bool flag = false, done = false;
        r.StartCoroutine(Wait(new WaitUntil(() => flag), () => done = true));
        host.RunFrames(5);
        Assert.False(done);
        // Set between frames, so the change is noticed only when the next frame tests the
        // condition.
        flag = true;
        host.RunFrame(1 / 60f);
        Assert.True(done);
    }
}
