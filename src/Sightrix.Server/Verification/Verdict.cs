using Sightrix.Server.Storage;

namespace Sightrix.Server.Verification;

/// <summary>
/// The outcome of one verification: accepted (on the boards), held for review (kept, on no board until a
/// moderator accepts it) or refused; a code and a short neutral reason for the player; the figures the server
/// measured; the analysis the run page shows and the detail only the review page shows.
/// </summary>
public sealed record Verdict(string Status, VerdictCode Code, string Reason, RunFigures? Figures, string? Analysis, string? Detail = null)
{
    public bool Accepted => Status == VerdictStatus.ACCEPTED;

    public static Verdict Refuse(VerdictCode code, string reason, string? detail = null) => new(VerdictStatus.REFUSED, code, reason, null, null, detail);

    /// <summary>The same run, held for review: its figures and analysis are kept for the moderator.</summary>
    public Verdict Held(VerdictCode code, string reason, string? detail) => this with { Status = VerdictStatus.HELD, Code = code, Reason = reason, Detail = detail ?? Detail };
}
