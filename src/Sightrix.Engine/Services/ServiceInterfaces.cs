namespace Sightrix.Engine;

/// <summary>A two-button question ("Yes" = 0, "No" = 1); the callback gets the index of the button chosen.</summary>
public interface IAlertService
{
    void Show(string title, string message, Action<int>? completed);

    /// <summary>Tells the player something that needs no answer (one "OK" button where the form allows it).</summary>
    void Notice(string title, string message) => Show(title, message, null);
}

/// <summary>Sharing a text, or a screenshot of the finished frame with a text.</summary>
public interface IShareService
{
    void ShareText(string text, string subject);
    /// <summary>Captures the screen into <paramref name="fileName"/> (a bare file name) and shares it with the text.</summary>
    void ShareScreenshot(string fileName, string text, string subject);
}

/// <summary>Scores by leaderboard name. Requests never throw and nothing waits for them.</summary>
public interface ILeaderboardService
{
    /// <summary>Whether the service is ready (screens hide their leaderboard actions while it is not).</summary>
    bool IsInitialised { get; }
    void ReportScore(string leaderboard, double score);
    void Show(string leaderboard);
    void ShowAll();
}

public interface IStoreReviewService
{
    void RequestReview();
}

/// <summary>The social-network SDK's start-up calls.</summary>
public interface ISocialService
{
    bool IsInitialised { get; }
    /// <summary>Starts the SDK; <paramref name="completed"/> runs once it is ready.</summary>
    void Initialise(Action? completed);
    void ReportActivation();
}

/// <summary>Custom events with named values. A failure to record is ignored.</summary>
public interface IAnalyticsService
{
    void CustomEvent(string name, IReadOnlyDictionary<string, object?> values);
}

/// <summary>Opens web addresses in the system browser; only http and https addresses are opened.</summary>
public interface IBrowserService
{
    /// <returns>False when the address was refused or could not be opened.</returns>
    bool Open(string address);
}

/// <summary>The device's language as a lower-case ISO 639-1 code ("en", "ja").</summary>
public interface ILocaleService
{
    string Language { get; }
}

/// <summary>The system clipboard.</summary>
public interface IClipboard
{
    bool SetText(string text);
    /// <summary>The clipboard's text, or null when it holds none.</summary>
    string? GetText() => null;
}

/// <summary>A clipboard of the process's own (headless hosts, tests): what was copied is what is pasted.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string? Text;
    public bool SetText(string text) { Text = text; return true; }
    public string? GetText() => Text;
}

/// <summary>Tells the player something in passing (a pop-up card on the desktop).</summary>
public interface INotifier
{
    void Notify(string title, string description);
}
