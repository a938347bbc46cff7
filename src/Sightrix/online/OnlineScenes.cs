using Sightrix.Engine;

namespace Sightrix;

/// <summary>Developer scenes of the online side: "WorldBoards" opens the title with the leaderboard overlay shown.</summary>
public static class OnlineScenes
{
    public const string WORLD_BOARDS = "WorldBoards";

    public static void Register(World world) =>
        world.Scenes.Register(WORLD_BOARDS, GameScenes.WithRoot(VirtualCursor.With(w =>
        {
            TitleUI.Build(w);
            Services.Current.Leaderboards.ShowAll();
        })));
}
