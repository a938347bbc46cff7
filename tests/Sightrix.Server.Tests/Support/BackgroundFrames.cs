using Sightrix.Engine;

namespace Sightrix.Server.Tests;

/// <summary>Frames of a game world run until something its background work brings about has happened.</summary>
internal static class BackgroundFrames
{
    /// <summary>
    /// Runs <paramref name="frame"/> until <paramref name="done"/> holds, at most <paramref name="max"/> frames: the bound
    /// is in frames, never in time. Every fourth frame yields a millisecond so the background's answers arrive without a
    /// frame rate that depends on the machine. The world is made the calling thread's before each look (an async test
    /// may go on on another thread).
    /// </summary>
    public static bool Until(World world, Func<bool> done, int max, Action frame)
    {
        for (int i = 0; i < max; i++)
        {
            world.MakeCurrent();
            if (done()) return true;
            frame();
            if (i % 4 == 0) Thread.Sleep(1);
        }
        world.MakeCurrent();
        return done();
    }
}
