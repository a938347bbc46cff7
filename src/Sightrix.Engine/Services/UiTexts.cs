namespace Sightrix.Engine;

/// <summary>
/// The words the engine's own widgets show (the alert's buttons, the leaderboard card), by key. The engine knows
/// them in English; a game gives its worlds its own table (a world service), which answers in the device's language.
/// </summary>
public interface IUiTexts
{
    string Get(string key);

    /// <summary>The world's words: its game's table, else the engine's English.</summary>
    static IUiTexts Of(World world) => world.GetService<IUiTexts>() ?? EnglishUiTexts.Instance;
}

/// <summary>The engine's own English words, for a world whose game put no table in.</summary>
public sealed class EnglishUiTexts : IUiTexts
{
    public const string YES = "ui.yes", NO = "ui.no", OK = "ui.ok", CLOSE = "ui.close", LEADERBOARD = "ui.leaderboard", NO_SCORES = "ui.no_scores";

    public static readonly EnglishUiTexts Instance = new();

    private static readonly Dictionary<string, string> words = new(StringComparer.Ordinal)
    {
        [YES] = "Yes", [NO] = "No", [OK] = "OK", [CLOSE] = "Close", [LEADERBOARD] = "Leaderboard",
        [NO_SCORES] = "No scores yet. Play a task to set one.",
    };

    public string Get(string key) => words.TryGetValue(key, out var w) ? w : key;
}
