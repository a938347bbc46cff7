using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The result scene: the finished run's numbers, and the way back. Coins paid for the run and for missions it
/// completed are handed over in the class-level members.
/// </summary>
public sealed class ResultUI : Behaviour
{
    public static int playCoin;
    public static int missionCoin;

    static ResultUI() => StaticState.OnNewWorld(() => { playCoin = 0; missionCoin = 0; });

    public static void Build(Scene scene)
    {
        var go = new GameObject("ResultUI");
        go.AddComponent<ResultUI>();
    }

    protected override void Awake()
    {
        UiSetup.Ensure();
        var canvas = gameObject.AddComponent<UiCanvas>();
        canvas.Add(new Image(Theme.Background, "backdrop")).Stretch();
        var card = canvas.Add(new Image(Theme.Surface, "card") { CornerRadius = Theme.RadiusLarge });
        card.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(980, 720));

        var task = GameList.instance?.GetGame(GameController.gameName);
        string name = GameController.customTask?.taskName ?? task?.inGameName ?? GameController.gameName;
        var result = LastResult();
        card.Add(new Label(name, Theme.FontTitle) { Align = TextAlign.Center, Name = "task" })
            .Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -48), new Vector2(900, 80));

        var inv = System.Globalization.CultureInfo.InvariantCulture;
        AddRow(card, 0, "SCORE", result is null ? "-" : result.score.ToString("0", inv));
        AddRow(card, 1, "ACCURACY", result is null ? "-" : result.accuracy.ToString("0.00", inv) + "%");
        AddRow(card, 2, "KILL TIME", result is null ? "-" : result.killTimeSecond.ToString("0.000", inv) + " s");
        AddRow(card, 3, "HITS", result is null ? "-" : result.hitCount.ToString("0", inv));
        card.Add(new Label($"<sprite name=Coin> +{playCoin + missionCoin}", Theme.FontHeading) { Align = TextAlign.Center, RichText = true, Color = Theme.Warning, Name = "coins" })
            .Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 135), new Vector2(600, 60));

        var again = card.Add(Button.Primary("Play again"));
        again.Place(new Vector2(0.5f, 0), new Vector2(1, 0), new Vector2(-12, 40), new Vector2(360, Theme.ControlHeight));
        again.Click += _ => World.Current.Scenes.Load(GameScenes.Play);
        var back = card.Add(new Button("Back to menu"));
        back.Place(new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(12, 40), new Vector2(360, Theme.ControlHeight));
        back.Click += _ => World.Current.Scenes.Load(GameScenes.Title);
    }

    private static void AddRow(UiElement card, int row, string caption, string value)
    {
        float y = -150 - row * 82;
        card.Add(new Label(caption, Theme.FontBody) { Color = Theme.TextMuted, Align = TextAlign.Right, Name = caption })
            .Place(new Vector2(0.5f, 1), new Vector2(1, 1), new Vector2(-30, y), new Vector2(400, 70));
        card.Add(new Label(value, Theme.FontHeading) { Name = caption + " value" })
            .Place(new Vector2(0.5f, 1), new Vector2(0, 1), new Vector2(30, y), new Vector2(400, 70));
    }

    /// <summary>The newest stored result of the task that was played.</summary>
    public static Result? LastResult()
    {
        if (GameController.customTask is { } c) return c.results.Count > 0 ? c.results[^1] : null;
        var list = Properties.instance?.GetResultList(GameController.gameName);
        return list is { Count: > 0 } ? list[^1] : null;
    }
}
