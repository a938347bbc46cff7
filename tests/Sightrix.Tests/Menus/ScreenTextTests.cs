using System.Text;
using Sightrix.Engine;

namespace Sightrix.Tests.Menus;

/// <summary>
/// Every screen of the game, in English and in Japanese, at the smallest window the game opens: each label on
/// screen fits its own box and the button it sits on. With SIGHTRIX_SCREEN_TEXTS=DIR set, the texts each screen
/// shows are also written into DIR (one file per language), so that two builds' screens can be compared word for word.
/// </summary>
public class ScreenTextTests
{
    /// <summary>The smallest window the desktop host allows.</summary>
    public const int WIDTH = 320, HEIGHT = 240;

    /// <summary>Scenes that show no texts of the game's own (the renderer's test range).</summary>
    private static readonly HashSet<string> NO_TEXTS = new() { DeveloperScenes.TestRange };

    /// <summary>Title overlays reached by pressing through the menus rather than by a scene of their own.</summary>
    private static readonly string[] OVERLAYS = { "title", "training", "custom tab", "playlists", "playlist editor", "skins", "store", "settings", "gyro tester", "layout editor" };

    public static TheoryData<string> Languages => new() { "en", "ja" };

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_screen_fits_its_texts_at_the_smallest_window(string language)
    {
        var problems = new List<string>();
        var dump = new StringBuilder();
        foreach (var scene in SceneNames())
            Screen(language, scene, null, problems, dump);
        foreach (var overlay in OVERLAYS)
            Screen(language, GameScenes.Title, overlay, problems, dump);
        if (Environment.GetEnvironmentVariable("SIGHTRIX_SCREEN_TEXTS") is { Length: > 0 } dir)
        {
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "screens-" + language + ".txt"), dump.ToString());
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static List<string> SceneNames()
    {
        using var fx = new Core.GameFixture();
        GameScenes.Register(fx.host.World);
        return fx.host.World.Scenes.Names.Where(n => !NO_TEXTS.Contains(n)).OrderBy(n => n, StringComparer.Ordinal).ToList();
    }

    private static void Screen(string language, string scene, string? overlay, List<string> problems, StringBuilder dump)
    {
        using var t = new TitleScene();
        ((FixedLocale)Engine.Services.Of(t.World).Locale).Language = language;
        t.World.Input.ScreenChanged(WIDTH, HEIGHT, 96f);
        t.World.Scenes.Load(scene);
        t.fx.host.RunFrames(30);
        if (overlay is not null) JapaneseLayoutTests.Open(t, overlay);
        string name = overlay ?? scene;
        dump.Append("## ").Append(name).Append('\n');
        foreach (var canvas in UiSystem.Of(t.World).Canvases)
        {
            foreach (var p in JapaneseLayoutTests.Overflows(canvas.Root)) problems.Add(name + ": " + p);
            TallWraps(canvas.Root, name, problems);
            Texts(canvas.Root, dump);
        }
    }

    /// <summary>Wrapped labels on screen whose lines need more height than the label has.</summary>
    private static void TallWraps(UiElement e, string screen, List<string> problems)
    {
        if (!e.Active || e is FadeGroup { Opacity: <= 0f }) return;
        if (e is Label { Wrap: true } l && l.Text.Length > 0 && l.PreferredHeight > l.Rect.Height + 1f)
            problems.Add($"{screen}: {e.Name} \"{l.Text}\" needs {l.PreferredHeight:F0} high in {l.Rect.Height:F0}");
        foreach (var c in e.Children) TallWraps(c, screen, problems);
    }

    /// <summary>Every label's text in tree order, shown or not, so that texts on hidden pages are compared too.</summary>
    private static void Texts(UiElement e, StringBuilder dump)
    {
        if (e is Label l && l.Text.Length > 0) dump.Append(e.Name).Append('\t').Append(l.Text.Replace("\n", "\\n")).Append('\n');
        foreach (var c in e.Children) Texts(c, dump);
    }
}
