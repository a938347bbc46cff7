using Dapper;

namespace Sightrix.Server.Storage;

/// <summary>A run the server handed out: the task, build and seed it must be played with.</summary>
public sealed class IssuedRun
{
    public long Id { get; set; }
    public long PlayerId { get; set; }
    public string TaskKey { get; set; } = "";
    public string TaskName { get; set; } = "";
    public string? CustomValues { get; set; }
    public string? Settings { get; set; }
    public string BuildId { get; set; } = "";
    public long Seed { get; set; }
    public long IssuedAt { get; set; }
    public long ExpiresAt { get; set; }
    public long? UsedAt { get; set; }
    /// <summary>The day whose daily challenge this run is, or null for any other run.</summary>
    public string? Daily { get; set; }
    /// <summary>The accepted run this one races (it was given that run's seed), or null.</summary>
    public long? RaceOf { get; set; }
}

/// <summary>Run tokens: single use, for one player, valid until they expire.</summary>
public sealed class Runs(Database db, TimeProvider time)
{
    public sealed record Issued(string Token, IssuedRun Run);

    /// <param name="raceOf">a race of an accepted run: that run's id, and <paramref name="seed"/> is its seed</param>
    public async Task<Issued> IssueAsync(long playerId, string taskKey, string taskName, string? customValues, string? settings,
        string buildId, TimeSpan validFor, CancellationToken ct = default, long? seed = null, string? daily = null, string? playlist = null, long? raceOf = null)
    {
        string token = Tokens.New();
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        // A daily challenge's run is played with the day's seed, the same for everyone, a race with the raced run's;
        // any other with a fresh one.
        seed ??= (long)Tokens.NewSeed();
        long expires = now + (long)validFor.TotalMilliseconds;
        await using var c = await db.OpenAsync(ct);
        long id = await c.ExecuteScalarAsync<long>("""
            INSERT INTO runs (token_hash, player_id, task_key, task_name, custom_values, settings, build_id, seed, issued_at, expires_at, daily, playlist, race_of)
            VALUES (@hash, @playerId, @taskKey, @taskName, @customValues, @settings, @buildId, @seed, @now, @expires, @daily, @playlist, @raceOf) RETURNING id
            """, new { hash = Tokens.Hash(token), playerId, taskKey, taskName, customValues, settings, buildId, seed, now, expires, daily, playlist, raceOf });
        return new Issued(token, new IssuedRun { Id = id, PlayerId = playerId, TaskKey = taskKey, TaskName = taskName, CustomValues = customValues, Settings = settings, BuildId = buildId, Seed = seed.Value, IssuedAt = now, ExpiresAt = expires, Daily = daily, RaceOf = raceOf });
    }

    private const string COLUMNS = "id AS Id, player_id AS PlayerId, task_key AS TaskKey, task_name AS TaskName, custom_values AS CustomValues, settings AS Settings, build_id AS BuildId, seed AS Seed, issued_at AS IssuedAt, expires_at AS ExpiresAt, used_at AS UsedAt, daily AS Daily, race_of AS RaceOf";

    public async Task<IssuedRun?> ByIdAsync(long id, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.QuerySingleOrDefaultAsync<IssuedRun>($"SELECT {COLUMNS} FROM runs WHERE id = @id", new { id });
    }

    public async Task<IssuedRun?> ByTokenAsync(string token, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.QuerySingleOrDefaultAsync<IssuedRun>($"SELECT {COLUMNS} FROM runs WHERE token_hash = @h", new { h = Tokens.Hash(token) });
    }
}
