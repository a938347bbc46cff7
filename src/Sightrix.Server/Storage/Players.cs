using Dapper;

namespace Sightrix.Server.Storage;

public sealed class PlayerRow { public long Id { get; set; } public string Name { get; set; } = ""; public long CreatedAt { get; set; } public long? BannedAt { get; set; } }

/// <summary>Player names and their token hashes.</summary>
public sealed class Players(Database db, TimeProvider time)
{
    public const int NAME_MIN = 2, NAME_MAX = 20;

    /// <summary>Null when the name is allowed, else why not.</summary>
    public static string? CheckName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "a name is needed";
        if (name.Length < NAME_MIN || name.Length > NAME_MAX) return $"a name has {NAME_MIN} to {NAME_MAX} characters";
        foreach (char ch in name)
            if (!(ch is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_' or '-'))
                return "a name has only letters a-z, digits, _ and -";
        return null;
    }

    public static string NameKey(string name) => name.ToLowerInvariant();

    // Hashes of tokens seen to belong to a player, for the rate limiter, which must not look one up per request.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> known = new(StringComparer.Ordinal);
    private const int KNOWN_MAX = 200_000;

    /// <summary>Whether a token hash has been seen to belong to a player (since the server started).</summary>
    public bool IsKnown(string tokenHash) => known.ContainsKey(tokenHash);

    private void Know(string tokenHash)
    {
        if (known.Count >= KNOWN_MAX) known.Clear();
        known.TryAdd(tokenHash, 0);
    }

    /// <summary>Registers a name; returns the token (shown once) or null when the name is taken.</summary>
    public async Task<string?> RegisterAsync(string name, CancellationToken ct = default)
    {
        string token = Tokens.New();
        await using var c = await db.OpenAsync(ct);
        string sql = "INSERT INTO players (name, name_key, token_hash, created_at) VALUES (@name, @key, @hash, @at) ON CONFLICT (name_key) DO NOTHING";
        int n = await c.ExecuteAsync(sql, new { name, key = NameKey(name), hash = Tokens.Hash(token), at = time.GetUtcNow().ToUnixTimeMilliseconds() });
        if (n == 1) Know(Tokens.Hash(token));
        return n == 1 ? token : null;
    }

    public async Task<PlayerRow?> ByTokenAsync(string token, CancellationToken ct = default)
    {
        string h = Tokens.Hash(token);
        await using var c = await db.OpenAsync(ct);
        var row = await c.QuerySingleOrDefaultAsync<PlayerRow>(
            "SELECT id AS Id, name AS Name, created_at AS CreatedAt, banned_at AS BannedAt FROM players WHERE token_hash = @h", new { h });
        if (row is not null) Know(h);
        return row;
    }

    public async Task<PlayerRow?> ByNameAsync(string name, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.QuerySingleOrDefaultAsync<PlayerRow>(
            "SELECT id AS Id, name AS Name, created_at AS CreatedAt, banned_at AS BannedAt FROM players WHERE name_key = @k", new { k = NameKey(name) });
    }

    /// <summary>Players whose names start with <paramref name="prefix"/> (any case), by name, along the name index.</summary>
    public async Task<List<PlayerRow>> SearchAsync(string prefix, int limit, CancellationToken ct = default)
    {
        string lo = NameKey(prefix);
        if (lo.Length == 0 || lo.Length > NAME_MAX) return [];
        // Names hold only ASCII, so every name with the prefix sorts before the prefix followed by the highest character.
        string hi = lo + '\u007f';
        string c = db.Dialect == Dialect.Postgres ? " COLLATE \"C\"" : "";
        await using var conn = await db.OpenAsync(ct);
        return (await conn.QueryAsync<PlayerRow>(
            $"SELECT id AS Id, name AS Name, created_at AS CreatedAt FROM players WHERE name_key{c} >= @lo AND name_key{c} < @hi ORDER BY name_key{c} LIMIT @limit",
            new { lo, hi, limit })).AsList();
    }

    /// <summary>Writes a player inside the caller's transaction, with a token nobody holds (the fill command's players).</summary>
    public static Task<long> WriteAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, string name, long createdAt) =>
        c.ExecuteScalarAsync<long>("INSERT INTO players (name, name_key, token_hash, created_at) VALUES (@name, @key, @hash, @createdAt) RETURNING id",
            new { name, key = NameKey(name), hash = Tokens.Hash(Tokens.New()), createdAt }, tx);
}
