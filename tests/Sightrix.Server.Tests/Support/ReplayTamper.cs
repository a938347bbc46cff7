using System.Reflection;

namespace Sightrix.Server.Tests;

/// <summary>What a cheater would do to a real replay file, each edit written back as a well-formed file.</summary>
public static class ReplayTamper
{
    /// <summary>A better score written into the result the replay carries.</summary>
    public static byte[] ScoreEdited(byte[] data)
    {
        var r = Replay.Read(data);
        r.Result = r.Result with { Score = r.Result.Score + 25_000 };
        return r.Write();
    }

    /// <summary>The replay claims another build of the game (of the same simulation version).</summary>
    public static byte[] OtherBuild(byte[] data)
    {
        var r = Replay.Read(data);
        r.BuildId = "0000000000000000";
        return r.Write();
    }

    /// <summary>The replay claims another simulation version.</summary>
    public static byte[] OtherSimulationVersion(byte[] data)
    {
        var r = Replay.Read(data);
        r.SimulationVersion = "0.00000000";
        return r.Write();
    }

    /// <summary>
    /// The same run in the file an older game wrote: format 1, whose header named the build and a content hash where
    /// today's names the simulation version; the packed body is the same.
    /// </summary>
    public static byte[] OlderGame(byte[] data, string buildId)
    {
        var body = Replay.Read(data).Body();
        return Replay.Assemble(Replay.FIRST_FORMAT_VERSION, "", buildId, "fedcba9876543210", 0, 0, body.Length, Replay.Pack(body));
    }

    /// <summary>One part of a recorded state hash in the middle of the run changed: the input plays to the same result, the state check parts.</summary>
    public static byte[] HashEdited(byte[] data)
    {
        var r = Replay.Read(data);
        var preFeed = typeof(ReplayFrames).GetField("preFeed", BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(r.Frames) as bool[]
            ?? throw new InvalidOperationException("the replay's frames no longer keep their pre-feed flags where this edit looks");
        int at = r.FrameCount / 2;
        while (!r.Frames.HasHash(at)) at++;
        var edited = new ReplayFrames();
        var hash = new ushort[StateHash.PARTS];
        for (int i = 0; i < r.FrameCount; i++)
        {
            for (int p = 0; p < StateHash.PARTS; p++) hash[p] = r.Frames.HasHash(i) ? (ushort)(r.Frames.Hash(i, p) ^ (i == at && p == 0 ? 1 : 0)) : (ushort)0;
            var input = r.Frames.Input(i);
            edited.Add(r.Frames.FrameTime(i), input, preFeed[i] && input.Length > 0, r.Frames.HasHash(i) ? hash : ReadOnlySpan<ushort>.Empty);
        }
        r.Frames = edited.Frozen();
        return r.Write();
    }

    /// <summary>
    /// The aim's input changed: the mouse motion of a stretch of frames in the middle of the run is left out, as an
    /// editor would smooth a flick; frame times and the recorded state hashes stay.
    /// </summary>
    public static byte[] InputEdited(byte[] data)
    {
        var r = Replay.Read(data);
        var preFeed = typeof(ReplayFrames).GetField("preFeed", BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(r.Frames) as bool[]
            ?? throw new InvalidOperationException("the replay's frames no longer keep their pre-feed flags where this edit looks");
        var edited = new ReplayFrames();
        var hash = new ushort[StateHash.PARTS];
        int from = r.FrameCount / 3, to = r.FrameCount / 2;
        for (int i = 0; i < r.FrameCount; i++)
        {
            for (int p = 0; p < StateHash.PARTS; p++) hash[p] = r.Frames.HasHash(i) ? r.Frames.Hash(i, p) : (ushort)0;
            var input = i >= from && i < to ? ReadOnlySpan<byte>.Empty : r.Frames.Input(i);
            edited.Add(r.Frames.FrameTime(i), input, preFeed[i] && input.Length > 0, r.Frames.HasHash(i) ? hash : ReadOnlySpan<ushort>.Empty);
        }
        r.Frames = edited.Frozen();
        return r.Write();
    }
}
