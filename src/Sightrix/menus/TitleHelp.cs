using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>The title's help overlay: how a run works, the controls, and how ranks and missions are earned.</summary>
public static class TitleHelp
{
    /// <summary>Every key the game reads, with what it does; the controls box lists them in two columns.</summary>
    public static readonly (string key, string action, string japaneseAction)[] KEY_LIST =
    {
        ("Mouse", "aim", "照準"),
        ("Left click", "fire", "射撃"),
        ("Right click", "ADS", "ADS"),
        ("Esc", "pause, back", "ポーズ・戻る"),
        ("R", "restart", "リスタート"),
        ("Enter", "start, again", "スタート"),
        ("F11", "full screen", "全画面"),
        ("F12", "screenshot", "スクショ"),
        ("Triggers", "pad: fire, ADS", "射撃・ADS"),
        ("Start", "pad: pause", "ポーズ"),
    };

    private static readonly string KEYS = string.Join("\n", KEY_LIST.Select(k => k.key + " — " + k.action));
    private static readonly string KEYS_JAPANESE = string.Join("\n", KEY_LIST.Select(k => k.key + " — " + k.japaneseAction));

    private static string JapaneseKey(string key) => key switch
    {
        "Mouse" => "マウス", "Left click" => "左クリック", "Right click" => "右クリック", "Triggers" => "トリガー",
        _ => "",
    };

    /// <summary>The keys in two columns: the key in the accent colour, what it does beside it.</summary>
    private static void KeyGrid(UiElement box)
    {
        const float TOP = 104f, ROW = 34f, KEY = 126f;
        int rows = (KEY_LIST.Length + 1) / 2;
        for (int i = 0; i < KEY_LIST.Length; i++)
        {
            var (key, action, japaneseAction) = KEY_LIST[i];
            int col = i / rows, row = i % rows;
            float x = 28 + col * 262, y = -TOP - row * ROW;
            box.Add(new Label(key, Theme.FontCaption) { Name = "Key " + key, Color = Theme.Accent, Ellipsis = true, MinFontSize = 16f }.Japanese(JapaneseKey(key)))
                .Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, y), new Vector2(KEY, ROW));
            box.Add(new Label(action, Theme.FontCaption) { Name = "Does " + key, Color = Theme.TextMuted, Ellipsis = true, MinFontSize = 16f }.Japanese(japaneseAction))
                .Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(x + KEY, y), new Vector2(262 - KEY - 8, ROW));
        }
    }

    private static readonly (string icon, string title, string text, string japaneseTitle, string japaneseText)[] SECTIONS =
    {
        ("Play", "A run", "Pick a drill in Training and press Start. The first shot starts a count-down (its length is in Settings, General); the run lasts 60 seconds. Endless runs have no timer and end from the pause menu.",
            "プレイ", "トレーニングでドリルを選んでスタートを押します。最初の1発でカウントダウンが始まり（長さは設定の「一般」で変更できます）、プレイ時間は60秒です。エンドレスは時間制限がなく、ポーズメニューから終了します。"),
        ("Crosshair", "Keys", KEYS, "キー操作", KEYS_JAPANESE),
        ("Star", "Ranks", "Every run of a ranked drill earns a rank score. Your best three in Flicking, Tracking and Precision make your overall rank.",
            "ランク", "ランク対象のドリルをプレイするたびにランクスコアを獲得します。フリック・トラッキング・精度それぞれの上位3回の記録から総合ランクが決まります。"),
        ("Coin", "Missions and coins", "Each run pays 10 coins; the three daily missions pay more. Spend coins in the store on weapons, hit sounds and textures.",
            "ミッションとコイン", "1回プレイするごとに10コイン獲得でき、3つのデイリーミッションを達成するとさらにもらえます。コインはストアで武器・ヒット音・テクスチャーに使えます。"),
    };

    public static FadeGroup Build(UiCanvas ui)
    {
        var group = ui.Add(new FadeGroup("Help"));
        group.Stretch();
        group.Add(new Image(Theme.Scrim, "Scrim")).Stretch();
        var card = group.Add(new Image(Theme.Surface, "Card") { CornerRadius = Theme.RadiusLarge });
        card.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(1240, 820));
        card.Add(new Label("HOW TO PLAY", Theme.FontTitle - 8) { Name = "Title" }.Japanese("遊び方"))
            .Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(56, -44), new Vector2(900, 70));
        var close = card.Add(new Button("", "Close") { CornerRadius = 32f });
        close.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -40), new Vector2(64, 64));
        close.Add(MenuIcons.Image("Close", Theme.Text)).Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(28, 28));
        close.Click += _ => TitleUI.instance?.CloseAll();

        for (int i = 0; i < SECTIONS.Length; i++)
        {
            var (icon, title, text, japaneseTitle, japaneseText) = SECTIONS[i];
            int col = i % 2, row = i / 2;
            var box = card.Add(new Image(Theme.SurfaceRaised, title) { CornerRadius = Theme.Radius, RaycastTarget = false });
            box.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(56 + col * 576, -156 - row * 316), new Vector2(552, 292));
            var plate = box.Add(new Image(Theme.Accent.WithAlpha(0.16f), "Plate") { CornerRadius = Theme.Radius, RaycastTarget = false });
            plate.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(28, -28), new Vector2(64, 64));
            plate.Add(MenuIcons.Image(icon, icon == "Coin" ? Color.White : Theme.Accent)).Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(36, 36));
            box.Add(new Label(title, Theme.FontBody) { Name = "Heading" }.Japanese(japaneseTitle))
                .Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(112, -38), new Vector2(400, 44));
            if (ReferenceEquals(text, KEYS)) { KeyGrid(box); continue; }
            box.Add(new Label(text, Theme.FontSmall) { Name = "Text", Color = Theme.TextMuted, Wrap = true, VAlign = TextVAlign.Top }.Japanese(japaneseText))
                .Stretch(28, 24, 28, 116);
        }
        // Which build this is, for a bug report or a replay shared with a friend.
        card.Add(new Label(GameVersion.Shown, Theme.FontCaption) { Name = "Version", Color = Theme.TextMuted, Ellipsis = true, MinFontSize = 16f })
            .Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(56, 14), new Vector2(1128, 36));
        return group;
    }
}
