using Sightrix.Server.Storage;

namespace Sightrix.Server.Verification;

/// <summary>
/// The outcome of one verification: accepted (on the boards), held for review (kept, on no board until a
/// moderator accepts it) or refused; a code and a short neutral reason for the player; the figures the server
/// measured; the analysis the run page shows and the detail only the review page shows.
/// </summary>
public sealed record Verdict(string Status, VerdictCode Code, string Reason, RunFigures? Figures, string? Analysis, string? Detail = null, VerdictFacts? Facts = null)
{
    public bool Accepted => Status == VerdictStatus.ACCEPTED;

    public static Verdict Refuse(VerdictCode code, string reason, string? detail = null, VerdictFacts? facts = null) =>
        new(VerdictStatus.REFUSED, code, reason, null, null, detail, facts);

    /// <summary>The same run, held for review: its figures and analysis are kept for the moderator.</summary>
    public Verdict Held(VerdictCode code, string reason, string? detail) => this with { Status = VerdictStatus.HELD, Code = code, Reason = reason, Detail = detail ?? Detail };
}

/// <summary>
/// What a client acts on beside a verdict's code, as values rather than words: where a replay parted from its
/// re-simulation (a <see cref="Sightrix.DivergenceKinds"/> name) and, for a refusal of another simulation version,
/// the server's version and the run's ("" for an older game that named none). Stored with the verdict as JSON.
/// </summary>
public sealed record VerdictFacts(string? Divergence = null, string? ServerSimulationVersion = null, string? RunSimulationVersion = null)
{
    private static readonly System.Text.Json.JsonSerializerOptions JSON = new(System.Text.Json.JsonSerializerDefaults.Web)
    {
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
    };

    public string ToJson() => System.Text.Json.JsonSerializer.Serialize(this, JSON);

    /// <summary>The stored facts, or null for none or for text that is not them.</summary>
    public static VerdictFacts? Parse(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try { return System.Text.Json.JsonSerializer.Deserialize<VerdictFacts>(json, JSON); }
        catch (System.Text.Json.JsonException) { return null; }
    }

    public static VerdictFacts OtherSimulationVersion(string server, string? run) => new(ServerSimulationVersion: server, RunSimulationVersion: run ?? "");
}
