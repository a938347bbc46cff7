using Sightrix.Tests.Core;

namespace Sightrix.Tests.Replays;

/// <summary>
/// The recorder's large buffers go from an ended world to the next one, and a finished run's too once its replay is
/// on the disk and nobody took it; a replay someone took keeps its frames.
/// </summary>
public class RecordingBufferTests
{
    /// <summary>Three runs in one world, the recorder's replays taken after the runs marked; the files written, by name.</summary>
    private static Dictionary<string, byte[]> PlayThree(bool[] take, List<(Replay Replay, byte[] Bytes)> taken)
    {
        var files = new Dictionary<string, byte[]>();
        using var run = new RunFixture(new RunSelection("gridshot") { Player = new ScriptedPlayer(0.8f, 41) }, new RunOptions { Seed = 9, FrameTimes = ReplayRuns.Jitter(9) });
        var rec = ReplayRecorder.Of(run.World)!;
        var paths = new List<string>();
        for (int i = 0; i < take.Length; i++)
        {
            if (i > 0)
            {
                new RunSelection("gridshot") { Seed = 9UL + (ulong)i, Player = new ScriptedPlayer(0.8f, 41UL + (ulong)i) }.Enter(run.Host);
                run.Frame();
                Assert.False(run.AtResult);
            }
            run.RunToResult();
            Assert.True(rec.HasLastReplay);
            paths.Add(rec.LastFile!);
            if (take[i]) { var r = rec.LastReplay!; taken.Add((r, r.Write())); }
        }
        rec.Flush();
        foreach (var f in paths) files[Path.GetFileName(f)] = File.ReadAllBytes(f);
        return files;
    }

    [Fact]
    public void Replays_nobody_took_are_written_whole_before_their_buffers_record_again_and_taken_ones_keep_theirs()
    {
        var kept = new List<(Replay Replay, byte[] Bytes)>();
        var none = PlayThree(new[] { false, false, false }, new());
        var some = PlayThree(new[] { false, true, false }, kept);
        var all = PlayThree(new[] { true, true, true }, new());
        // Recording into a buffer an earlier replay gave back changes no byte of what is written.
        Assert.Equal(3, none.Count);
        Assert.Equal(all.Keys.Order(), none.Keys.Order());
        foreach (var (name, bytes) in all)
        {
            Assert.Equal(bytes, none[name]);
            Assert.Equal(bytes, some[name]);
            // Every frame reads back and plays its input (the frames are checked as they are indexed).
            Assert.True(Replay.Read(none[name]).Frames.FrameTime(0) > 0f, name);
        }
        // The replay taken in the middle outlived the run after it and its world, and still reads as it was written.
        var (replay, written) = Assert.Single(kept);
        Assert.Equal(written, replay.Write());
        Assert.Contains(written, all.Values);
    }

    [Fact]
    public void A_replay_keeps_its_frames_while_later_worlds_record_into_the_buffers_its_world_gave_back()
    {
        var first = ReplayRuns.Play("gridshot", seed: 5);
        var written = first.Replay.Write();
        // Worlds one after another, each taking what the one before gave back.
        for (int i = 0; i < 2; i++) ReplayRuns.Play(i == 0 ? "spidershot" : "gridshot", seed: 6UL + (ulong)i);
        Assert.Equal(written, first.Replay.Write());
        Assert.True(ReplaySimulator.Run(ReplayRuns.ThroughFile(first.Replay), CancellationToken.None).Matches);
    }

    [Fact]
    public void Frames_given_back_come_back_empty_and_sealed_ones_are_never_lent()
    {
        var sealedFrames = ReplayFrames.ForRecording();
        sealedFrames.Add(1f / 60, new byte[] { 1, 2, 3 }, false, ReadOnlySpan<ushort>.Empty);
        sealedFrames.Seal();
        ReplayFrames.GiveBack(sealedFrames);
        var used = ReplayFrames.ForRecording();
        used.Add(1f / 60, new byte[] { 4 }, false, ReadOnlySpan<ushort>.Empty);
        ReplayFrames.GiveBack(used);
        // Other tests' worlds take and give back at the same time: whatever is lent is empty and unsealed.
        var lent = Enumerable.Range(0, 4 * Environment.ProcessorCount).Select(_ => ReplayFrames.ForRecording()).ToList();
        Assert.DoesNotContain(sealedFrames, lent);
        // Sealed frames a replay gave back record again, emptied; frames read or copied are never lent.
        ReplayFrames.GiveBackSealed(sealedFrames);
        Assert.Equal((0, 0), (sealedFrames.Count, sealedFrames.ByteLength));
        sealedFrames.Add(1f / 60, ReadOnlySpan<byte>.Empty, false, ReadOnlySpan<ushort>.Empty);
        Assert.Equal(1, sealedFrames.Count);
        var read = sealedFrames.Frozen();
        ReplayFrames.GiveBackSealed(read);
        Assert.Throws<InvalidOperationException>(() => read.Add(1f / 60, new byte[] { 6 }, false, ReadOnlySpan<ushort>.Empty));
        Assert.All(lent, f => Assert.Equal((0, 0), (f.Count, f.ByteLength)));
        foreach (var f in lent) ReplayFrames.GiveBack(f);
    }
}
