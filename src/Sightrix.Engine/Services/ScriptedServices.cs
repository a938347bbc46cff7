/*
 * Stands in for the outside services without reaching any of them: calls are kept in public lists,
 * counters or flags that a test can read afterwards. Most types only record. ScriptedAlert also
 * runs the question's callback, either at once through AutoAnswer or later through Answer, and
 * ScriptedBrowser applies UrlBrowser's address check to decide its result. Callbacks run
 * synchronously on the caller's thread.
 */
namespace Sightrix.Engine;

/// <summary>Records each question; tests answer with <see cref="Answer"/> (or set <see cref="AutoAnswer"/>).</summary>
public sealed class ScriptedAlert : IAlertService
{
    public sealed record Request(string Title, string Message, Action<int>? Completed)
    {
        /// <summary>
        /// Set only through Complete; Answer uses it to find the oldest question still open.
        /// </summary>
        public bool Answered { get; internal set; }
    }

    /// <summary>
    /// Answered questions stay in the list, in the order asked.
    /// </summary>
    public List<Request> Requests { get; } = new();
    /// <summary>When set, every question is answered with this index at once.</summary>
    public int? AutoAnswer;

    public void Show(string title, string message, Action<int>? completed)
    {
        var r = new Request(title, message, completed);
        // Recorded before any automatic answer, so a callback that inspects Requests finds its own
        // question there.
        Requests.Add(r);
        if (AutoAnswer is { } a) Complete(r, a);
    }

    /// <summary>Answers the oldest open question.</summary>
    public void Answer(int buttonIndex)
    {
        // The loop ends right after Complete because the callback may ask another question, and
        // adding to the list would invalidate a continued enumeration.
        foreach (var r in Requests)
            if (!r.Answered) { Complete(r, buttonIndex); return; }
        throw new InvalidOperationException("No question is waiting for an answer");
    }

    private static void Complete(Request r, int index)
    {
        // Marked before the callback runs, so a callback that itself calls Answer reaches the next
        // question and not this one again.
        r.Answered = true;
        r.Completed?.Invoke(index);
    }
}

public sealed class ScriptedShare : IShareService
{
    /// <summary>
    /// FileName is null for a plain text share, which tells it apart from a screenshot.
    /// </summary>
    public sealed record Request(string? FileName, string Text, string Subject);
    public List<Request> Requests { get; } = new();
    public void ShareText(string text, string subject) => Requests.Add(new Request(null, text, subject));
    public void ShareScreenshot(string fileName, string text, string subject) => Requests.Add(new Request(fileName, text, subject));
}

public sealed class ScriptedLeaderboards : ILeaderboardService
{
    /// <summary>
    /// Ready from the start; a test can set it to false to act out a service that is not.
    /// </summary>
    public bool IsInitialised { get; set; } = true;
    public List<(string Leaderboard, double Score)> Reports { get; } = new();
    public List<string?> Shown { get; } = new();
    public void ReportScore(string leaderboard, double score) => Reports.Add((leaderboard, score));
    public void Show(string leaderboard) => Shown.Add(leaderboard);
    /// <summary>Recorded as null in <see cref="Shown"/>.</summary>
    public void ShowAll() => Shown.Add(null);
}

/// <summary>Store review has no desktop counterpart: the request is counted and logged, nothing else.</summary>
public sealed class RecordingStoreReview : IStoreReviewService
{
    public int Requests { get; private set; }
    public void RequestReview()
    {
        Requests++;
        Log.Info("store review requested");
    }
}

/// <summary>The social SDK has no desktop counterpart: calls are counted and logged, nothing else.</summary>
public sealed class RecordingSocial : ISocialService
{
    public int Initialisations { get; private set; }
    public int Activations { get; private set; }
    public bool IsInitialised { get; private set; }
    public void Initialise(Action? completed)
    {
        Initialisations++;
        // Set before the callback, which may check it. A repeated call is counted and runs its
        // callback again.
        IsInitialised = true;
        Log.Info("social SDK initialised");
        completed?.Invoke();
    }
    public void ReportActivation() { Activations++; Log.Info("app activation reported"); }
}

public sealed class ScriptedAnalytics : IAnalyticsService
{
    public List<(string Name, Dictionary<string, object?> Values)> Events { get; } = new();
    /// <summary>
    /// The dictionary is copied so that a caller reusing its own for the next event does not alter
    /// the recorded one. The values themselves are not cloned.
    /// </summary>
    public void CustomEvent(string name, IReadOnlyDictionary<string, object?> values) => Events.Add((name, new Dictionary<string, object?>(values)));
}

/// <summary>Records what would be opened; refuses what the desktop form refuses.</summary>
public sealed class ScriptedBrowser : IBrowserService
{
    public List<string> Opened { get; } = new();
    public List<string> Refused { get; } = new();
    public bool Open(string address)
    {
        // Refused keeps the address as it was passed, while Opened keeps the form that IsAllowed
        // hands back.
        if (!UrlBrowser.IsAllowed(address, out var normal)) { Refused.Add(address); return false; }
        Opened.Add(normal);
        return true;
    }
}

public sealed class FixedLocale : ILocaleService
{
    /// <summary>
    /// Settable, so the language can be switched while the world runs.
    /// </summary>
    public string Language { get; set; }
    public FixedLocale(string language) { Language = language; }
}

public sealed class RecordingNotifier : INotifier
{
    public List<(string Title, string Description)> Notes { get; } = new();
    public void Notify(string title, string description) => Notes.Add((title, description));
}
