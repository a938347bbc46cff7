/*
 * Loads the title scene in Japanese, opens two screens with text fields and checks that no hint in
 * the element tree contains an ASCII letter.
 */
using Sightrix.Engine;

namespace Sightrix.Tests.Menus;

public class TextFieldHintTests
{
    /// <summary>
    /// Walks the tree depth first and yields a field before its children.
    /// </summary>
    private static IEnumerable<TextInput> Fields(UiElement e)
    {
        if (e is TextInput t) yield return t;
        foreach (var c in e.Children)
            foreach (var f in Fields(c)) yield return f;
    }

    [Fact]
    public void On_a_Japanese_screen_every_text_fields_hint_is_Japanese()
    {
        using var t = new TitleScene();
        ((FixedLocale)Engine.Services.Of(t.World).Locale).Language = "ja";
        // The constructor has already loaded the title in the earlier language, so it is loaded
        // again.
        t.Load();
        PlaylistEditorUI.instance!.Open();
        CustomParameterUI.instance!.Open("gridshot");
        t.fx.host.RunFrames(2);
        var fields = Fields(t.Title.ui.Root).ToList();
        // The playlist's name, the custom task's name, the online page's address, name and token, and the mouse page's numbers.
        Assert.Contains(fields, f => f.Name == "PlaylistName");
        Assert.Contains(fields, f => f.Name == "NameInput");
        // Keeps the loop below from passing on too few fields.
        Assert.True(fields.Count >= 6, string.Join(", ", fields.Select(f => f.Name)));
        foreach (var f in fields)
            Assert.False(f.Placeholder.Any(char.IsAsciiLetter), $"{f.Name}: \"{f.Placeholder}\"");
    }
}
