using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>Which screen of the title scene to reopen after a run.</summary>
public enum TitleCanvasState { Title = 0, Training = 1, Custom = 2, Playlist = 3 }

/// <summary>
/// The title scene: for now the list of playable drills with the player's best score on each; choosing one
/// starts a run of it.
/// </summary>
public sealed class TitleUI : Behaviour
{
    public static TitleCanvasState firstCanvas = TitleCanvasState.Title;

    static TitleUI() => StaticState.OnNewWorld(() => firstCanvas = TitleCanvasState.Title);

    public static void Build(Scene scene) => new GameObject("TitleUI").AddComponent<TitleUI>();

    protected override void Awake()
    {
        UiSetup.Ensure();
        var canvas = gameObject.AddComponent<UiCanvas>();
        canvas.Add(new Image(Theme.Background, "backdrop")).Stretch();
        canvas.Add(new Label("SIGHTRIX", Theme.FontDisplay) { Align = TextAlign.Center, Name = "logo" })
            .Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(1200, 120));
        canvas.Add(new Label("Aim training for mobile shooters", Theme.FontBody) { Align = TextAlign.Center, Color = Theme.TextMuted, Name = "tagline" })
            .Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -180), new Vector2(1200, 50));

        var tasks = PlayableTasks();
        const int columns = 3;
        var size = new Vector2(520, 150);
        for (int i = 0; i < tasks.Count; i++)
        {
            var t = tasks[i];
            int col = i % columns, row = i / columns;
            var pos = new Vector2((col - (columns - 1) * 0.5f) * (size.X + 28), -300 - row * (size.Y + 24));
            var card = canvas.Add(new Button("", t.name));
            card.CornerRadius = Theme.RadiusLarge;
            card.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), pos, size);
            card.Add(new Label(t.inGameName, Theme.FontHeading) { Name = "name", RaycastTarget = false })
                .Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(28, -20), new Vector2(460, 60));
            card.Add(new Label(Category(t) + "   " + Best(t), Theme.FontSmall) { Color = Theme.TextMuted, Name = "stats", RaycastTarget = false })
                .Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(28, 22), new Vector2(460, 40));
            var chosen = t;
            card.Click += _ => Play(chosen);
        }
    }

    /// <summary>Catalogue tasks whose templates exist, in catalogue order.</summary>
    public static List<ScriptableGameName> PlayableTasks()
    {
        var list = new List<ScriptableGameName>();
        foreach (var t in GameList.instance?.gameList ?? Array.Empty<ScriptableGameName>())
            if (t.taskTemplate is not null) list.Add(t);
        return list;
    }

    private static string Category(ScriptableGameName t) => t.taskType.ToString().ToUpperInvariant();

    private static string Best(ScriptableGameName t)
    {
        var results = Properties.instance?.GetResultList(t.name);
        if (results is null || results.Count == 0) return "not played yet";
        float best = 0;
        foreach (var r in results) best = MathF.Max(best, r.score);
        return "best " + best.ToString("0", System.Globalization.CultureInfo.InvariantCulture);
    }

    public static void Play(ScriptableGameName task)
    {
        GameController.gameName = task.name;
        GameController.customTask = null;
        GameController.endless = false;
        PlaylistController.instance?.SetPlaylist(null, false, false);
        firstCanvas = TitleCanvasState.Training;
        World.Current.Scenes.Load(GameScenes.Play);
    }
}

/// <summary>What every screen of the game relies on in the UI: the inline icons of rich text.</summary>
public static class UiSetup
{
    public static void Ensure()
    {
        var ui = UiSystem.Of(World.Current);
        if (!ui.Icons.Has("Coin")) ui.Icons.Register("Coin", ContentArt.Icon("Coin"), Color.White);
    }
}
