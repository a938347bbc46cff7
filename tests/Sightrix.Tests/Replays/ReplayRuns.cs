using Sightrix.Engine;
using Sightrix.Tests.Core;

namespace Sightrix.Tests.Replays;

/// <summary>
/// Runs played as in the window: the scripted player at the controls and a frame time that changes every frame
/// (between 30 and 300 frames a second), recorded by the game's own recorder.
/// </summary>
public static class ReplayRuns
{
    public sealed record Played(Replay Replay, Result Stored, string? File);

    /// <summary>A frame time of a machine whose frame rate wanders between 30 and 300 frames a second.</summary>
    public static Func<float> Jitter(ulong seed)
    {
        var rng = new Rng(seed ^ 0x5EEDUL);
        return () => 1f / rng.Uniform(30f, 300f);
    }

    /// <summary>Plays one run of the task from the play scene to the result screen; returns its replay as the recorder wrote it.</summary>
    public static Played Play(string task, CustomTask? custom = null, ulong seed = 3, float skill = 0.7f, Func<float>? frameTime = null, bool wholeCounts = false)
    {
        using var run = new RunFixture(new RunSelection(task, custom) { Player = new ScriptedPlayer(skill, seed * 31 + 1) { WholeCounts = wholeCounts } },
            new RunOptions { Seed = seed, FrameTimes = frameTime ?? Jitter(seed) });
        run.RunToResult();
        var rec = ReplayRecorder.Of(run.World)!;
        var stored = custom is not null ? custom.results[^1] : Profile.instance!.GetResultList(task)![^1];
        return new Played(rec.LastReplay ?? throw new InvalidOperationException("no replay was recorded"), stored, rec.LastFile);
    }

    public static void RunToResult(HeadlessHost host, Func<float> frameTime, int maxFrames = 40000)
    {
        var world = host.World;
        for (int i = 0; i < maxFrames; i++)
        {
            host.RunFrame(frameTime());
            world.MakeCurrent();
            if (world.Scenes.ActiveScene.Name == GameScenes.Result) return;
        }
        throw new InvalidOperationException("the run did not end");
    }

    /// <summary>The replay through its file form, as a server or a later start of the game reads it.</summary>
    public static Replay ThroughFile(Replay r) => Replay.Read(r.Write());

    public static PlayResult Of(string task, Result r) => PlayResult.Of(task, r);
}
