using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Dapper;

namespace Sightrix.Server.Storage;

/// <summary>A drill the daily challenge can name: a built-in task, or a custom one by its key and values.</summary>
public sealed record DailyDrill(string TaskKey, string TaskName, string? CustomValues)
{
    public bool Custom => CustomValues is not null;
}

/// <summary>One day's challenge as it was named: the drill everyone plays that day and the seed everyone gets.</summary>
public sealed class DailyChallenge
{
    public string Day { get; set; } = "";
    public string TaskKey { get; set; } = "";
    public string TaskName { get; set; } = "";
    public string? CustomValues { get; set; }
    public long Seed { get; set; }
    /// <summary>"rotation", or "configured" when the server's configuration named the day.</summary>
    public string Source { get; set; } = "";
    public long NamedAt { get; set; }
    public bool Custom => CustomValues is not null;
    /// <summary>The board period the day's runs count in.</summary>
    public string Period => DailyChallenges.Period(Day);
}

/// <summary>What the server's configuration says about the daily challenge: the drills it rotates through, and days it names itself.</summary>
public sealed record DailyPlan(IReadOnlyList<DailyDrill> Rotation, IReadOnlyDictionary<DateOnly, (DailyDrill Drill, long? Seed)> Days, string? Salt);

/// <summary>
/// The daily challenge: each day (UTC) one drill and one seed for everyone. A day the configuration names is that
/// drill; any other is chosen from the rotation by a keyed hash of the date (a secret of the server's, or the
/// configured salt), so the code alone does not tell which drill comes next. A day is named the first time anyone
/// asks for it, and from then on it is what was stored (a later change of the rotation leaves past days as they
/// were played). Only today and days before it are ever answered: tomorrow's is not named before tomorrow.
/// </summary>
public sealed class DailyChallenges(Database db, TimeProvider time, DailyPlan plan)
{
    public const string PERIOD_PREFIX = "day:";
    public const string ROTATION = "rotation", CONFIGURED = "configured";
    private const string SECRET = "daily-salt";
    private const string COLUMNS = "d.day AS Day, d.task_key AS TaskKey, d.task_name AS TaskName, d.custom_values AS CustomValues, d.seed AS Seed, d.source AS Source, d.named_at AS NamedAt";

    public DailyPlan Plan => plan;
    private string? salt = plan.Salt;
    private volatile DailyChallenge? today;

    public static string Period(string day) => PERIOD_PREFIX + day;
    public static string Key(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static bool TryDay(string? text, out DateOnly day) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out day);

    /// <summary>A board period of a day's challenge ("day:2027-01-05"), with its day.</summary>
    public static bool TryPeriod(string? period, out DateOnly day)
    {
        day = default;
        return period is not null && period.StartsWith(PERIOD_PREFIX, StringComparison.Ordinal) && TryDay(period[PERIOD_PREFIX.Length..], out day);
    }

    public DateOnly Today => DateOnly.FromDateTime(time.GetUtcNow().UtcDateTime);

    /// <summary>When today's challenge ends: the next midnight, UTC.</summary>
    public DateTimeOffset TodayEnds => new(Today.AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);

    /// <summary>Today's challenge, named now if nobody has asked for it yet.</summary>
    public async Task<DailyChallenge> TodayAsync(CancellationToken ct = default)
    {
        string key = Key(Today);
        if (today is { } t && t.Day == key) return t;
        await using var c = await db.OpenAsync(ct);
        var stored = await c.QuerySingleOrDefaultAsync<DailyChallenge>($"SELECT {COLUMNS} FROM daily_challenges d WHERE d.day = @key", new { key });
        if (stored is null)
        {
            // The day before as it was played (configured, or bumped off its own day before): today's must differ from it.
            string? before = await c.QuerySingleOrDefaultAsync<string>("SELECT task_key FROM daily_challenges WHERE day = @day", new { day = Key(Today.AddDays(-1)) });
            var (drill, seed, source) = Choose(Today, await SaltAsync(c), before);
            // Several processes may name the day at once: the first write stands and every process reads it back.
            await c.ExecuteAsync("""
                INSERT INTO daily_challenges (day, task_key, task_name, custom_values, seed, source, named_at)
                VALUES (@key, @TaskKey, @TaskName, @CustomValues, @seed, @source, @now) ON CONFLICT (day) DO NOTHING
                """, new { key, drill.TaskKey, drill.TaskName, drill.CustomValues, seed, source, now = time.GetUtcNow().ToUnixTimeMilliseconds() });
            stored = await c.QuerySingleAsync<DailyChallenge>($"SELECT {COLUMNS} FROM daily_challenges d WHERE d.day = @key", new { key });
        }
        today = stored;
        return stored;
    }

    /// <summary>A day's challenge: today's, or a past day's as it was played; null for a day to come or a day nobody played.</summary>
    public async Task<DailyChallenge?> OfAsync(DateOnly day, CancellationToken ct = default)
    {
        if (day > Today) return null;
        if (day == Today) return await TodayAsync(ct);
        string key = Key(day);
        await using var c = await db.OpenAsync(ct);
        return await c.QuerySingleOrDefaultAsync<DailyChallenge>($"SELECT {COLUMNS} FROM daily_challenges d WHERE d.day = @key", new { key });
    }

    /// <summary>A past day with its board's size.</summary>
    public sealed record PastDay(DailyChallenge Challenge, long Players);

    /// <summary>Days before today, the latest first, with how many players each day's board has.</summary>
    public async Task<List<PastDay>> PastAsync(int limit, CancellationToken ct = default)
    {
        string key = Key(Today);
        await using var c = await db.OpenAsync(ct);
        var rows = await c.QueryAsync<DailyChallenge, long, PastDay>($"""
            SELECT {COLUMNS}, COALESCE(n.players, 0) AS Players
            FROM daily_challenges d LEFT JOIN board_counts n ON n.task_key = d.task_key AND n.period = '{PERIOD_PREFIX}' || d.day
            WHERE d.day < @key ORDER BY d.day DESC LIMIT @limit
            """, (d, players) => new PastDay(d, players), new { key, limit }, splitOn: "Players");
        return rows.AsList();
    }

    /// <summary>The rotation's secret: the configured salt, else one the server made once and keeps in its database.</summary>
    private async Task<string> SaltAsync(System.Data.Common.DbConnection c)
    {
        if (salt is not null) return salt;
        string made = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        await c.ExecuteAsync("INSERT INTO server_secrets (name, value) VALUES (@name, @made) ON CONFLICT (name) DO NOTHING", new { name = SECRET, made });
        return salt = await c.QuerySingleAsync<string>("SELECT value FROM server_secrets WHERE name = @name", new { name = SECRET });
    }

    /// <summary>
    /// The drill and seed of a day: the configured ones for a day the configuration names, else the rotation's pick.
    /// The pick is a keyed hash of the date: the same on every server with the same secret, unknowable without it.
    /// A drill is not named two days running when the rotation holds more than one: not the day before's drill as it was
    /// played (<paramref name="dayBefore"/>, its task key, when it is known), else as the configuration or the rotation
    /// names it.
    /// </summary>
    public (DailyDrill Drill, long Seed, string Source) Choose(DateOnly day, string secret, string? dayBefore = null)
    {
        var hash = Hash(day, secret);
        long seed = (long)(BitConverter.ToUInt64(hash, 8) & 0x7FFF_FFFF_FFFF_FFFFUL);
        if (plan.Days.TryGetValue(day, out var named)) return (named.Drill, named.Seed ?? seed, CONFIGURED);
        return (Picked(day, hash, secret, LOOK_BACK, dayBefore), seed, ROTATION);
    }

    /// <summary>Days before a day the rotation looks at to know the drill of the day before (a longer run of moved picks never comes).</summary>
    private const int LOOK_BACK = 32;

    /// <summary>
    /// The rotation's drill of a day: its hash's pick, moved on by one when that is the drill of the day before (as
    /// played when known, else as configured, else the rotation's own for that day after its own moving on).
    /// </summary>
    private DailyDrill Picked(DateOnly day, byte[] hash, string secret, int lookBack, string? dayBefore = null)
    {
        int n = plan.Rotation.Count;
        int pick = Pick(hash, n);
        if (n > 1 && day > DateOnly.MinValue)
        {
            var before = day.AddDays(-1);
            dayBefore ??= plan.Days.TryGetValue(before, out var namedBefore) ? namedBefore.Drill.TaskKey
                : lookBack > 0 ? Picked(before, Hash(before, secret), secret, lookBack - 1).TaskKey
                : plan.Rotation[Pick(Hash(before, secret), n)].TaskKey;
            if (plan.Rotation[pick].TaskKey == dayBefore) pick = (pick + 1) % n;
        }
        return plan.Rotation[pick];
    }

    /// <summary>
    /// What a copy of a run keeps: its frames' times and the result it claims, on its task and seed. Everyone plays a day's
    /// challenge on one seed, so another player's downloaded replay would verify under a ticket of one's own; two runs
    /// a person played never share every frame's time and the result.
    /// </summary>
    public static string Fingerprint(Verification.ReadReplay r)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        h.AppendData(Encoding.UTF8.GetBytes($"{r.TaskKey}\n{r.Seed}\n"));
        h.AppendData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(r.FrameTimes.AsSpan()));
        Span<double> figures = [r.Claimed.Score, r.Claimed.Accuracy, r.Claimed.KillTime, r.Claimed.HitCount];
        h.AppendData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(figures));
        return Convert.ToHexStringLower(h.GetHashAndReset());
    }

    private static int Pick(byte[] hash, int n) => (int)(BitConverter.ToUInt64(hash, 0) % (ulong)n);

    private static byte[] Hash(DateOnly day, string secret) =>
        HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.ASCII.GetBytes("sightrix daily " + Key(day)));
}
