/*
 * Compares the table in Texts with the C# sources of the game, the engine and the server, read as
 * plain text from the checkout. Sources lists those files; KeysNamed picks the quoted keys out of
 * them, and the tests compare them with the table in both directions. Other tests format the
 * entries in both languages, or start a headless world, switch its locale and check which words
 * are looked up and drawn. Problems are mostly gathered in a list first, so one failure shows them
 * together.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Sightrix.Engine;

namespace Sightrix.Tests.Content;

/// <summary>
/// The text table against the code that reads it: every key has both languages, every key the code names is in
/// the table and every key in the table is named by the code, formatted texts take the values they are given, and
/// no source file outside the table holds Japanese text.
/// </summary>
public class TextTableTests
{
    /// <summary>Source files that must hold Japanese characters, and why.</summary>
    private static readonly Dictionary<string, string> JAPANESE_ALLOWED = new(StringComparer.Ordinal)
    {
        ["src/Sightrix.Engine/Ui/TextLayout.cs"] = "the marks a wrapped Japanese line may not start or end with",
        ["src/Sightrix.Engine/Rendering/Text/Fonts.cs"] = "the glyph that tells a font with Japanese from one without",
    };

    private static string Root => BuildRulesTests.CheckoutRoot();

    /// <summary>
    /// Yields paths relative to the root, reading a file when the caller reaches it. Build output
    /// under obj and bin is left out, since generated code there is not written by hand.
    /// </summary>
    private static IEnumerable<(string path, string text)> Sources()
    {
        foreach (var project in new[] { "src/Sightrix", "src/Sightrix.Engine", "src/Sightrix.Server" })
            foreach (var f in Directory.EnumerateFiles(Path.Combine(Root, project), "*.cs", SearchOption.AllDirectories))
            {
                // Forward slashes on every system, so the path can be compared with the keys of
                // JAPANESE_ALLOWED and with "/obj/" and "/bin/".
                string rel = Path.GetRelativePath(Root, f).Replace('\\', '/');
                if (rel.Contains("/obj/") || rel.Contains("/bin/")) continue;
                yield return (rel, File.ReadAllText(f));
            }
    }

    /// <summary>A quoted word of the shape of a key, also inside an interpolated string's holes.</summary>
    private static readonly Regex QUOTED_KEY = new("\"([a-z0-9_]+(?:\\.[a-z0-9_]+)+)\"", RegexOptions.Compiled);
    /// <summary>
    /// Unlike QUOTED_KEY this must match the whole text: "playlist_ui.task_count" passes, while a
    /// key with a capital letter or without a dot fails.
    /// </summary>
    private static readonly Regex KEY = new("^[a-z0-9_]+(\\.[a-z0-9_]+)+$", RegexOptions.Compiled);

    /// <summary>Hiragana, katakana, CJK ideographs, CJK punctuation and full-width forms.</summary>
    internal static bool HasJapanese(string s)
    {
        // For example "1タスク" is found by its second character, U+30BF, while plain Latin text
        // falls outside the three ranges.
        foreach (char c in s)
            if (c is >= '\u3000' and <= '\u30FF' or >= '\u4E00' and <= '\u9FFF' or >= '\uFF00' and <= '\uFFEF') return true;
        return false;
    }

    /// <summary>Every string literal of the game's sources that has the shape of a key with a first part the table uses.</summary>
    private static List<(string path, string key)> KeysNamed()
    {
        // The first part of "playlist_ui.task_count" is "playlist_ui". Filtering by these parts
        // keeps other dotted strings, such as file names, from being reported as missing keys. A
        // key put together from pieces at run time is not seen here, so keys have to be written
        // out whole in the code.
        var prefixes = Texts.Table.Keys.Select(k => k[..k.IndexOf('.')]).ToHashSet(StringComparer.Ordinal);
        var named = new List<(string, string)>();
        foreach (var (path, text) in Sources())
            foreach (Match m in QUOTED_KEY.Matches(text))
            {
                string s = m.Groups[1].Value;
                if (prefixes.Contains(s[..s.IndexOf('.')])) named.Add((path, s));
            }
        return named;
    }

    [Fact]
    public void Every_text_has_both_languages()
    {
        Assert.NotEmpty(Texts.Table);
        var missing = Texts.Table.Where(e => e.Value.en.Length == 0 || e.Value.ja.Length == 0)
            .Select(e => $"{e.Key}: {(e.Value.en.Length == 0 ? "no English" : "")}{(e.Value.ja.Length == 0 ? " no Japanese" : "")}").ToList();
        Assert.True(missing.Count == 0, string.Join("\n", missing));
        var malformed = Texts.Table.Keys.Where(k => !KEY.IsMatch(k)).ToList();
        Assert.True(malformed.Count == 0, "keys not of the form file_name.what_it_says: " + string.Join(", ", malformed));
    }

    [Fact]
    public void Every_key_the_code_names_is_in_the_table_and_every_key_in_the_table_is_named()
    {
        var named = KeysNamed();
        // Distinct reports a key used several times in one file once, with the file to look in.
        var unknown = named.Where(n => !Texts.Table.ContainsKey(n.key)).Select(n => $"{n.path}: {n.key}").Distinct().ToList();
        Assert.True(unknown.Count == 0, "keys missing from the table:\n" + string.Join("\n", unknown));
        var used = named.Select(n => n.key).ToHashSet(StringComparer.Ordinal);
        // Sorted so that the message reads the same from run to run, as a dictionary promises no
        // order.
        var unused = Texts.Table.Keys.Where(k => !used.Contains(k)).OrderBy(k => k, StringComparer.Ordinal).ToList();
        Assert.True(unused.Count == 0, "keys no code names:\n" + string.Join("\n", unused));
    }

    /// <summary>
    /// Matches "{0}", "{0:N0}" and "{0,5}" and captures the number. The lookbehind passes over
    /// "{{0}}", which string.Format prints as literal braces.
    /// </summary>
    private static readonly Regex PLACEHOLDER = new("(?<!\\{)\\{(\\d+)(?:[,:][^}]*)?\\}", RegexOptions.Compiled);

    [Fact]
    public void Formatted_texts_take_the_values_they_are_given_in_both_languages()
    {
        var problems = new List<string>();
        foreach (var (key, e) in Texts.Table)
        {
            int count = 0;
            // The highest number in either language plus one: a text with {0} and {2} needs three
            // values. Texts without a placeholder are skipped, as they need no formatting.
            foreach (var s in new[] { e.en, e.ja })
                foreach (Match m in PLACEHOLDER.Matches(s)) count = Math.Max(count, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) + 1);
            if (count == 0) continue;
            var args = Enumerable.Range(0, count).Select(i => (object)i).ToArray();
            foreach (var (language, s) in new[] { ("en", e.en), ("ja", e.ja) })
            {
                // The result is thrown away; what matters is that string.Format raises
                // FormatException on a broken placeholder such as an unclosed brace.
                try { string.Format(CultureInfo.InvariantCulture, s, args); }
                catch (FormatException x) { problems.Add($"{key} ({language}): {x.Message}"); }
            }
            // A value one language shows and the other drops is almost always a slip; the few that differ on purpose
            // give each language its own form of the same value.
            if (!PLACEHOLDER.IsMatch(e.en) || !PLACEHOLDER.IsMatch(e.ja)) problems.Add($"{key}: one language takes no value");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void A_key_the_table_lacks_shows_as_itself_and_never_throws()
    {
        // The key itself comes back, so a missing text shows on screen by name.
        Assert.Equal("no_such.text", Texts.En("no_such.text"));
        Assert.Equal("no_such.text", Texts.Ja("no_such.text"));
        Assert.Equal("Share code copied", Texts.En(ShareCodeActions.COPIED));
        Assert.Equal("共有コードをコピーしました", Texts.Ja(ShareCodeActions.COPIED));
    }

    [Fact]
    public void The_running_worlds_language_picks_the_text()
    {
        using var host = new HeadlessHost();
        // The locale belongs to the world. Changing its language between two lookups is enough to
        // change the words, so the texts are not fixed when the world starts.
        var locale = (FixedLocale)Engine.Services.Of(host.World).Locale;
        locale.Language = "ja-JP";
        // Count takes the first key for exactly one and the second for other numbers, and groups
        // the digits, so 1234 reads "1,234".
        Assert.Equal("1タスク", Texts.Count("playlist_ui.task_count_one", "playlist_ui.task_count", 1));
        Assert.Equal("直近30日間", Texts.Format("progress_ui.last_days", 30));
        locale.Language = "en";
        Assert.Equal("12 tasks", Texts.Count("playlist_ui.task_count_one", "playlist_ui.task_count", 12));
        Assert.Equal("1,234 runs", Texts.Count("progress_ui.run_count_one", "progress_ui.run_count", 1234));
    }

    [Theory]
    [InlineData("en", "Yes", "No", "Leaderboard", "Close")]
    [InlineData("ja", "はい", "いいえ", "ランキング", "閉じる")]
    public void The_engines_alert_and_leaderboard_card_speak_with_the_tables_words(string language, string yes, string no, string heading, string close)
    {
        using var fx = new Core.GameFixture();
        GameScenes.Register(fx.host.World);
        ((FixedLocale)Engine.Services.Of(fx.host.World).Locale).Language = language;
        new OverlayAlert(fx.host.World).Show("t", "m", null);
        var view = new LeaderboardOverlayView(fx.host.World);
        // An empty score list brings up the "no scores" text, which is checked below with the
        // heading and the close button.
        view.Show("", Array.Empty<(string, double)>());
        // The texts are read from the draw list, so frames have to run before there is anything to
        // find in it.
        fx.host.RunFrames(2);
        var dialog = (AlertDialog)UiSystem.Of(fx.host.World).Overlay.Root.Children.Single(c => c is AlertDialog);
        Assert.Equal((yes, no), (dialog.YesButton.Label.Text, dialog.NoButton.Label.Text));
        var texts = fx.host.World.RequireService<DrawList2D>().Commands.ToArray().Where(c => c.Kind == Draw2DKind.Text).Select(c => c.Text).ToList();
        Assert.Contains(heading, texts);
        Assert.Contains(close, texts);
        Assert.Contains(Texts.In(language == "ja", EnglishUiTexts.NO_SCORES), texts);
    }

    [Fact]
    public void No_source_file_outside_the_table_holds_Japanese_text()
    {
        var found = new List<string>();
        foreach (var (path, text) in Sources())
        {
            if (JAPANESE_ALLOWED.ContainsKey(path)) continue;
            var lines = text.Split('\n');
            // Reports the line number counted from one, as editors do, with the line itself.
            for (int i = 0; i < lines.Length; i++)
                if (HasJapanese(lines[i])) found.Add($"{path}:{i + 1}: {lines[i].Trim()}");
        }
        Assert.True(found.Count == 0, "Japanese text belongs in content/texts.json:\n" + string.Join("\n", found));
        // An exemption for a file that was moved or deleted fails too, so the list can't keep
        // entries that no longer apply.
        foreach (var path in JAPANESE_ALLOWED.Keys) Assert.True(File.Exists(Path.Combine(Root, path)), path + " is allowed Japanese but is gone");
    }
}
