using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// Developer scenes: the title scene with the Progress screen open on one of its views, on the data folder's
/// stored results ("Progress", "ProgressRank", "ProgressCalendar", "ProgressWarmUp"); "ProgressExport" presses
/// Export CSV as the screen opens (the frame it opens shows the export under way, later frames its notice).
/// </summary>
public static class ProgressScenes
{
    public static readonly (string scene, ProgressUI.View view)[] SCENES =
    {
        ("Progress", ProgressUI.View.Tasks), ("ProgressRank", ProgressUI.View.Rank),
        ("ProgressCalendar", ProgressUI.View.Calendar), ("ProgressWarmUp", ProgressUI.View.WarmUp),
    };

    public static void Register(World world)
    {
        foreach (var (scene, view) in SCENES)
            world.Scenes.Register(scene, GameScenes.WithRoot(VirtualCursor.With(s =>
            {
                TitleUI.Build(s);
                TitleUI.instance!.StartCoroutine(OpenNextFrame(view));
            })));
        world.Scenes.Register("ProgressExport", GameScenes.WithRoot(VirtualCursor.With(s =>
        {
            TitleUI.Build(s);
            TitleUI.instance!.StartCoroutine(ExportNextFrame());
        })));
    }

    private static System.Collections.IEnumerator ExportNextFrame()
    {
        yield return null;
        TitleUI.instance?.OpenProgress();
        ProgressUI.instance?.Export(ExportFormat.Csv);
    }

    private static System.Collections.IEnumerator OpenNextFrame(ProgressUI.View view)
    {
        yield return null;
        TitleUI.instance?.OpenProgress();
        ProgressUI.instance?.SetView(view);
    }
}
