using Sightrix.Engine;

namespace Sightrix;

/// <summary>One text of a label in one language.</summary>
public sealed class LocalizeTextData
{
    public string text = "";
    /// <summary>The font size the text is shown at; 0 keeps the label's own.</summary>
    public float font;
}

/// <summary>
/// Put on a label whose text code never changes: on a device set to Japanese it shows the Japanese text laid
/// out with it (when there is one), on any other the label's own English text. The label is put back to its
/// laid-out text every frame.
/// </summary>
public sealed class LocalizeText : UiElement
{
    public readonly LocalizeTextData japanese;
    public readonly LocalizeTextData english = new();
    public Label? tmp;
    private bool started;

    public LocalizeText(string japaneseText, float japaneseFont = 0f) : base("LocalizeText")
    {
        japanese = new LocalizeTextData { text = japaneseText ?? "", font = japaneseFont };
        RaycastTarget = false;
    }

    /// <summary>Whether the device's system language is Japanese (English outside any running world, as in a tool).</summary>
    public static bool IsJapanese() => Texts.IsJapanese();

    /// <summary>Changes both texts of a label whose wording follows what it describes, and shows the one for this device.</summary>
    public void SetTexts(string englishText, string japaneseText)
    {
        tmp ??= Parent as Label;
        english.text = englishText;
        japanese.text = japaneseText;
        if (tmp is not null && !started)
        {
            english.font = tmp.FontSize;
            started = true;
        }
        if (tmp is not null) tmp.Text = IsJapanese() && japaneseText.Length > 0 ? japaneseText : englishText;
    }

    protected override void Tick(in UiFrame frame)
    {
        if (!started)
        {
            tmp = Parent as Label;
            if (tmp is null) return;
            english.text = tmp.Text;
            english.font = tmp.FontSize;
            started = true;
        }
        if (tmp is null) return;
        if (IsJapanese())
        {
            if (japanese.text.Length == 0) return;
            tmp.Text = japanese.text;
            if (japanese.font > 0f) tmp.FontSize = japanese.font;
        }
        else
        {
            tmp.Text = english.text;
            tmp.FontSize = english.font;
        }
    }
}

public static class LocalizeTextExtensions
{
    /// <summary>Shows a text key's text on the label: English as laid out, Japanese on a device set to Japanese.</summary>
    public static Label Localized(this Label label, string key)
    {
        label.Text = Texts.En(key);
        return label.Japanese(Texts.Ja(key));
    }

    /// <summary>Lays out the label's Japanese text beside its English one.</summary>
    public static Label Japanese(this Label label, string text, float font = 0f)
    {
        label.Add(new LocalizeText(text, font));
        return label;
    }

    /// <summary>Sets a label's text to a text key's, in both languages (see the overload with both texts).</summary>
    public static void SetTexts(this Label label, string key) => label.SetTexts(Texts.En(key), Texts.Ja(key));

    /// <summary>
    /// Sets a label's text in both languages: through its <see cref="LocalizeText"/> when it has one (which would
    /// otherwise put its laid-out text back every frame), else directly.
    /// </summary>
    public static void SetTexts(this Label label, string english, string japanese)
    {
        foreach (var c in label.Children)
            if (c is LocalizeText l)
            {
                l.SetTexts(english, japanese);
                return;
            }
        label.Text = LocalizeText.IsJapanese() ? japanese : english;
    }
}
