namespace Sightrix.Tests.Replays;

/// <summary>The recorder's large buffers go from an ended world to the next one, never a finished run's replay.</summary>
public class RecordingBufferTests
{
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
        Assert.All(lent, f => Assert.Equal((0, 0), (f.Count, f.ByteLength)));
        foreach (var f in lent) ReplayFrames.GiveBack(f);
    }
}
