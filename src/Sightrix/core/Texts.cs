using System.Globalization;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>One text of the game in each language it speaks.</summary>
public sealed class TextEntry
{
    public string en = "";
    public string ja = "";
}

/// <summary>
/// Every text the game shows, by key, in English and Japanese: the content file "texts.json", read with the other
/// content files and shared by every world. A key names the screen or subsystem that uses it and what it says
/// ("settings_general.show_score"); a formatted text takes its values by position ("{0}"), with the same formats
/// as <see cref="string.Format(IFormatProvider, string, object[])"/> in the invariant culture.
/// </summary>
public static class Texts
{
    public const string FILE = "texts.json";

    private static readonly Lazy<IReadOnlyDictionary<string, TextEntry>> table = new(() => GameContent.LoadCached(GameContent.DefaultDir).texts);

    /// <summary>Keys asked for that the table lacks, each logged once.</summary>
    private static readonly HashSet<string> missing = new(StringComparer.Ordinal);

    /// <summary>The table as read from the content folder.</summary>
    public static IReadOnlyDictionary<string, TextEntry> Table => table.Value;

    /// <summary>Whether the device's system language is Japanese (English outside any running world, as in a tool).</summary>
    public static bool IsJapanese() => World.CurrentOrNull is { } w && Engine.Services.Of(w).Locale.Language.StartsWith("ja", StringComparison.OrdinalIgnoreCase);

    /// <summary>The text of a key in the running world's language.</summary>
    public static string Get(string key) => In(IsJapanese(), key);

    /// <summary>The English text of a key.</summary>
    public static string En(string key) => In(false, key);

    /// <summary>The Japanese text of a key.</summary>
    public static string Ja(string key) => In(true, key);

    /// <summary>The text of a key in one language; a key the table lacks shows as itself (and is logged once), never as a crash.</summary>
    public static string In(bool japanese, string key)
    {
        if (Table.TryGetValue(key, out var e)) return japanese ? e.ja : e.en;
        bool first;
        lock (missing) first = missing.Add(key);
        if (first) Log.Error($"no text for \"{key}\" in {FILE}");
        return key;
    }

    /// <summary>A formatted text in the running world's language, its values by position.</summary>
    public static string Format(string key, params object?[] args) => string.Format(CultureInfo.InvariantCulture, Get(key), args);

    /// <summary>A formatted text in one language.</summary>
    public static string FormatIn(bool japanese, string key, params object?[] args) => string.Format(CultureInfo.InvariantCulture, In(japanese, key), args);

    /// <summary>The texts of several keys in the running world's language, in their order (the items of a selector, the names of a list).</summary>
    public static string[] All(IReadOnlyList<string> keys) => AllIn(IsJapanese(), keys);

    /// <summary>The texts of several keys in one language.</summary>
    public static string[] AllIn(bool japanese, IReadOnlyList<string> keys)
    {
        var texts = new string[keys.Count];
        for (int i = 0; i < texts.Length; i++) texts[i] = In(japanese, keys[i]);
        return texts;
    }

    /// <summary>A count with its word: the first key's text for one, the second's for any other count, given the count at {0}.</summary>
    public static string Count(string one, string many, long n) => Format(n == 1 ? one : many, n);
}

/// <summary>The engine's widgets' words from the game's table, in the running world's language.</summary>
public sealed class TableUiTexts : IUiTexts
{
    public static readonly TableUiTexts Instance = new();

    public string Get(string key) => Texts.Get(key);
}
