using System.Text.Json.Serialization;

namespace Sightrix.Server.Verification;

/// <summary>
/// What a verdict or a refusal at the door says, as one code the game maps to its own words in the player's
/// language. Codes are never renamed: the API's JSON carries them by name, and the game's table of texts keys on
/// them. A reason in words goes with each code, short and neutral: the detail of an analysis stays on the review
/// page, so a refusal never tells a cheater which limit to tune.
/// </summary>
[JsonConverter(typeof(JsonStringEnumConverter<VerdictCode>))]
public enum VerdictCode
{
    // Verdicts of a verification.
    [JsonStringEnumMemberName("verified")] Verified,
    [JsonStringEnumMemberName("held-for-review")] HeldForReview,
    [JsonStringEnumMemberName("held-late")] HeldLate,
    [JsonStringEnumMemberName("unreadable")] Unreadable,
    [JsonStringEnumMemberName("too-large")] TooLarge,
    [JsonStringEnumMemberName("scripted-player")] ScriptedPlayer,
    [JsonStringEnumMemberName("other-build")] OtherBuild,
    [JsonStringEnumMemberName("other-simulation-version")] OtherSimulationVersion,
    [JsonStringEnumMemberName("other-content")] OtherContent,
    [JsonStringEnumMemberName("other-task")] OtherTask,
    [JsonStringEnumMemberName("other-seed")] OtherSeed,
    [JsonStringEnumMemberName("other-settings")] OtherSettings,
    [JsonStringEnumMemberName("settings-changed")] SettingsChanged,
    [JsonStringEnumMemberName("frames-too-fast")] FramesTooFast,
    [JsonStringEnumMemberName("score-mismatch")] ScoreMismatch,
    [JsonStringEnumMemberName("does-not-play-back")] DoesNotPlayBack,
    [JsonStringEnumMemberName("impossible-input")] ImpossibleInput,
    [JsonStringEnumMemberName("not-verified-in-time")] NotVerifiedInTime,
    // A moderator's decisions.
    [JsonStringEnumMemberName("accepted-by-moderator")] AcceptedByModerator,
    [JsonStringEnumMemberName("refused-by-moderator")] RefusedByModerator,
    [JsonStringEnumMemberName("removed")] Removed,
    // Refusals at the door (the API's error answers).
    [JsonStringEnumMemberName("bad-request")] BadRequest,
    [JsonStringEnumMemberName("unknown-player")] UnknownPlayer,
    [JsonStringEnumMemberName("name-taken")] NameTaken,
    [JsonStringEnumMemberName("unknown-task")] UnknownTask,
    [JsonStringEnumMemberName("unknown-run-token")] UnknownRunToken,
    [JsonStringEnumMemberName("other-player")] OtherPlayer,
    [JsonStringEnumMemberName("run-token-used")] RunTokenUsed,
    [JsonStringEnumMemberName("too-early")] TooEarly,
    [JsonStringEnumMemberName("banned")] Banned,
    [JsonStringEnumMemberName("too-many-requests")] TooManyRequests,
    [JsonStringEnumMemberName("no-such-submission")] NoSuchSubmission,
    // The daily challenge: a day that is not answered (to come, or nobody's), a run asked for a day that is not today.
    [JsonStringEnumMemberName("no-daily-challenge")] NoDailyChallenge,
    [JsonStringEnumMemberName("daily-over")] DailyOver,
    [JsonStringEnumMemberName("copy-of-another-run")] CopyOfAnotherRun,
    [JsonStringEnumMemberName("bad-share-code")] BadShareCode,
    [JsonStringEnumMemberName("no-such-shared-drill")] NoSuchSharedDrill,
    /// <summary>No run of that id may be watched or raced (none, not accepted, held, late, or its player banned).</summary>
    [JsonStringEnumMemberName("no-replay")] NoReplay,
    /// <summary>A daily run may race only a run of that same day's daily challenge.</summary>
    [JsonStringEnumMemberName("not-that-days-run")] NotThatDaysRun,
}

/// <summary>The three outcomes of a verification, as stored and as the API says them.</summary>
public static class VerdictStatus
{
    public const string ACCEPTED = "accepted", HELD = "held", REFUSED = "refused";
}

/// <summary>Codes by the names the API and the database spell them.</summary>
public static class VerdictCodes
{
    private static readonly Dictionary<VerdictCode, string> names = Enum.GetValues<VerdictCode>().ToDictionary(c => c,
        c => typeof(VerdictCode).GetField(c.ToString())!.GetCustomAttributes(typeof(JsonStringEnumMemberNameAttribute), false)
            .Cast<JsonStringEnumMemberNameAttribute>().Single().Name);
    private static readonly Dictionary<string, VerdictCode> byName = names.ToDictionary(kv => kv.Value, kv => kv.Key, StringComparer.Ordinal);

    public static string Name(VerdictCode code) => names[code];
    public static VerdictCode? Parse(string? name) => name is not null && byName.TryGetValue(name, out var c) ? c : null;
}
