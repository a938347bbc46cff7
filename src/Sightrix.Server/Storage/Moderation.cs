using Dapper;
using Sightrix.Server.Verification;

namespace Sightrix.Server.Storage;

public sealed class ModerationEntry
{
    public long At { get; set; }
    public string Moderator { get; set; } = "";
    public string Action { get; set; } = "";
    public long? SubmissionId { get; set; }
    public string? PlayerName { get; set; }
    public string? Note { get; set; }
}

/// <summary>
/// The moderators' decisions: a held run accepted onto its board or refused, a run removed from every board, a
/// player banned (their runs leave every board; they hand in no more). Each is one transaction with its line in
/// the moderation log, who and when, and passes through the one place a run's board standing changes.
/// </summary>
public sealed class Moderation(Database db, TimeProvider time, Boards? boards = null)
{
    private readonly Boards boards = boards ?? new Boards(db);

    public const string ACCEPT = "accept", REFUSE = "refuse", REMOVE = "remove", BAN = "ban";

    /// <summary>A held run accepted or refused; false when there is no such held run.</summary>
    public async Task<bool> DecideAsync(long submissionId, bool accept, string moderator, CancellationToken ct = default)
    {
        var code = accept ? VerdictCode.AcceptedByModerator : VerdictCode.RefusedByModerator;
        string reason = accept ? "verified: accepted by a moderator after review" : "refused by a moderator after review";
        return await ChangeAsync(submissionId, [SubmissionStatus.HELD], accept ? SubmissionStatus.ACCEPTED : SubmissionStatus.REFUSED, code, reason,
            moderator, accept ? ACCEPT : REFUSE, null, ct);
    }

    /// <summary>A run taken off every board (accepted or held); false when there is no such run.</summary>
    public Task<bool> RemoveAsync(long submissionId, string moderator, string? note, CancellationToken ct = default) =>
        ChangeAsync(submissionId, [SubmissionStatus.ACCEPTED, SubmissionStatus.HELD], SubmissionStatus.REMOVED, VerdictCode.Removed,
            "removed by a moderator", moderator, REMOVE, note, ct);

    private async Task<bool> ChangeAsync(long id, string[] from, string to, VerdictCode code, string reason, string moderator, string action,
        string? note, CancellationToken ct)
    {
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        await using var c = await db.OpenAsync(ct);
        await using var tx = await db.BeginWriteAsync(c, ct);
        int n = await c.ExecuteAsync($"UPDATE submissions SET status = @to, code = @code, reason = @reason WHERE id = @id AND status IN ({string.Join(", ", from.Select((_, i) => "@f" + i))})",
            Args(new { to, code = VerdictCodes.Name(code), reason, id }, from), tx);
        if (n != 1) { await tx.RollbackAsync(ct); return false; }
        long playerId = await c.ExecuteScalarAsync<long>("SELECT player_id FROM submissions WHERE id = @id", new { id }, tx);
        await LogAsync(c, tx, now, moderator, action, id, playerId, note);
        await Submissions.StandingChangedAsync(boards, c, tx, id);
        await tx.CommitAsync(ct);
        db.BoardsChanged();
        return true;
    }

    private static DynamicParameters Args(object named, string[] from)
    {
        var p = new DynamicParameters(named);
        for (int i = 0; i < from.Length; i++) p.Add("f" + i, from[i]);
        return p;
    }

    /// <summary>Bans a player by name: their runs leave every board at once. False when there is no such player or they are banned already.</summary>
    public async Task<bool> BanAsync(string playerName, string moderator, string? note, CancellationToken ct = default)
    {
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        await using var c = await db.OpenAsync(ct);
        await using var tx = await db.BeginWriteAsync(c, ct);
        long? playerId = await c.ExecuteScalarAsync<long?>("SELECT id FROM players WHERE name_key = @k AND banned_at IS NULL", new { k = Players.NameKey(playerName) }, tx);
        if (playerId is null) { await tx.RollbackAsync(ct); return false; }
        await c.ExecuteAsync("UPDATE players SET banned_at = @now WHERE id = @playerId", new { now, playerId }, tx);
        await LogAsync(c, tx, now, moderator, BAN, null, playerId, note);
        foreach (long id in await c.QueryAsync<long>("SELECT id FROM submissions WHERE player_id = @playerId AND status = @accepted", new { playerId, accepted = SubmissionStatus.ACCEPTED }, tx))
            await Submissions.StandingChangedAsync(boards, c, tx, id);
        await tx.CommitAsync(ct);
        db.BoardsChanged();
        return true;
    }

    private static Task LogAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, long at, string moderator, string action, long? submissionId, long? playerId, string? note) =>
        c.ExecuteAsync("INSERT INTO moderation_log (at, moderator, action, submission_id, player_id, note) VALUES (@at, @moderator, @action, @submissionId, @playerId, @note)",
            new { at, moderator, action, submissionId, playerId, note = note is { Length: > 500 } ? note[..500] : note }, tx);

    /// <summary>The newest entries of the moderation log, newest first.</summary>
    public async Task<List<ModerationEntry>> LogAsync(int limit, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return (await c.QueryAsync<ModerationEntry>("""
            SELECT m.at AS At, m.moderator AS Moderator, m.action AS Action, m.submission_id AS SubmissionId, p.name AS PlayerName, m.note AS Note
            FROM moderation_log m LEFT JOIN players p ON p.id = m.player_id ORDER BY m.id DESC LIMIT @limit
            """, new { limit })).AsList();
    }
}
