using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// Developer scenes of the online side: "WorldBoards" opens the title with the leaderboard overlay shown;
/// "OnlineResultVerified" and "OnlineResultRefused" show Grid Shot's result screen on its stored results with
/// a sample online line (they need a signed-in data folder); "SharedDrills" opens the catalogue on its Shared tab
/// with the list's first shared custom task selected once it arrives.
/// </summary>
public static class OnlineScenes
{
    public const string WORLD_BOARDS = "WorldBoards";
    public const string RESULT_VERIFIED = "OnlineResultVerified", RESULT_REFUSED = "OnlineResultRefused";
    public const string SHARED_DRILLS = "SharedDrills";

    public static void Register(World world)
    {
        world.Scenes.Register(WORLD_BOARDS, GameScenes.WithRoot(VirtualCursor.With(w =>
        {
            TitleUI.Build(w);
            Services.Current.Leaderboards.ShowAll();
        })));
        world.Scenes.Register(SHARED_DRILLS, GameScenes.WithRoot(VirtualCursor.With(w =>
        {
            TitleUI.Build(w);
            TitleUI.instance!.OpenTraining();
            var training = TrainingUI.instance!;
            training.sharedTab.selectFirst = true;
            training.TabSwitch(training.sharedTabButton);
        })));
        world.Scenes.Register(RESULT_VERIFIED, GameScenes.WithRoot(VirtualCursor.With(s =>
            ResultWith(s, new OnlineRuns.Status(OnlineRuns.State.Verified, "Grid Shot", 3, 41)))));
        world.Scenes.Register(RESULT_REFUSED, GameScenes.WithRoot(VirtualCursor.With(s =>
            ResultWith(s, new OnlineRuns.Status(OnlineRuns.State.Refused, "Grid Shot", Reason: "the replay turns faster than a wrist can in one frame")))));
    }

    private static void ResultWith(Scene scene, OnlineRuns.Status status)
    {
        new RunSelection("gridshot").Select();
        ResultUI.Build(scene);
        OnlineRuns.Of(World.Current)?.Show(status);
    }
}
