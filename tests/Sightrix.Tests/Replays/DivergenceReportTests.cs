namespace Sightrix.Tests.Replays;

/// <summary>A divergence report says where the run parted from the recording and whether it still ended on the recorded result.</summary>
public class DivergenceReportTests
{
    private static readonly Lazy<ReplayRuns.Played> played = new(() => ReplayRuns.Play("gridshot", seed: 21));

    /// <summary>A copy of the recording's frames, the first <paramref name="keep"/> of them, with one state hash part changed at <paramref name="hashAt"/>.</summary>
    private static ReplayFrames Copy(ReplayFrames f, int keep, int hashAt)
    {
        var copy = new ReplayFrames();
        var hash = new ushort[StateHash.PARTS];
        for (int i = 0; i < keep; i++)
        {
            if (f.HasHash(i))
                for (int p = 0; p < StateHash.PARTS; p++) hash[p] = (ushort)(f.Hash(i, p) ^ (i == hashAt && p == 0 ? 1 : 0));
            copy.Add(f.FrameTime(i), f.Input(i), f.HadPreFeed(i), f.HasHash(i) ? hash : ReadOnlySpan<ushort>.Empty);
        }
        return copy;
    }

    private static int HashedFrameNear(ReplayFrames f, int i) { while (!f.HasHash(i)) i++; return i; }

    public static readonly TheoryData<string, RunEnding, string, DivergenceKind> Cases = new()
    {
        // The state parts from the recording (here: a recorded hash that no simulation gives), yet the run ends as recorded.
        { "a recorded state hash", RunEnding.RecordedResult, "; the run still ended on the recorded result", DivergenceKind.State },
        { "the seed", RunEnding.OtherResult, "; the run ended on another result: score ", DivergenceKind.State },
        { "the stored score", RunEnding.OtherResult, "the result: score ", DivergenceKind.OtherResult },
        { "the recording cut short", RunEnding.DidNotEnd, "the run did not end where the recording ends", DivergenceKind.DidNotEnd },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_report_says_whether_the_run_still_ended_on_the_recorded_result(string change, RunEnding ending, string words, DivergenceKind kind)
    {
        var r = ReplayRuns.ThroughFile(played.Value.Replay);
        int middle = HashedFrameNear(r.Frames, r.FrameCount / 2);
        switch (change)
        {
            case "a recorded state hash": r.Frames = Copy(r.Frames, r.FrameCount, middle); break;
            case "the seed": r.Seed ^= 1; break;
            case "the stored score": r.Result = r.Result with { Score = r.Result.Score + 1 }; break;
            case "the recording cut short": r.Frames = Copy(r.Frames, r.FrameCount / 2, -1); break;
        }
        var back = ReplayRuns.ThroughFile(r);
        var check = ReplaySimulator.Run(back, CancellationToken.None);
        Assert.False(check.Matches);
        Assert.Equal(ending, check.Ending);
        // The kind is the code the server's verdict carries; the words are for people.
        Assert.Equal(kind, check.Kind);
        Assert.Equal(kind, DivergenceKinds.Parse(DivergenceKinds.Name(kind)));
        Assert.Contains(words, check.Report);
        Assert.StartsWith(check.Divergence!, check.Report);
        // Said once: the report never repeats what the divergence said.
        Assert.Equal(1, CountOf(check.Report!, ending == RunEnding.RecordedResult ? "recorded result" : ending == RunEnding.DidNotEnd ? "did not end" : "score "));
        if (change == "a recorded state hash") Assert.Equal(middle, check.DivergedAtFrame);
        if (ending == RunEnding.RecordedResult) Assert.True(check.Result.SameAs(r.Result));
        else Assert.False(check.Result.SameAs(r.Result));
        Assert.Contains(check.Report!, ReplayCommand.DivergenceLine(back, check));
    }

    private static int CountOf(string text, string word)
    {
        int n = 0;
        for (int at = text.IndexOf(word, StringComparison.Ordinal); at >= 0; at = text.IndexOf(word, at + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    [Fact]
    public void A_replay_that_plays_back_has_no_report_and_ends_on_its_result()
    {
        var r = ReplayRuns.ThroughFile(played.Value.Replay);
        var check = ReplaySimulator.Run(r, CancellationToken.None);
        Assert.True(check.Matches, check.Report);
        Assert.Null(check.Report);
        Assert.Equal(DivergenceKind.None, check.Kind);
        Assert.Equal(RunEnding.RecordedResult, check.Ending);
    }
}
