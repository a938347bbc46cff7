using System.Globalization;

namespace Sightrix.Server.Storage;

/// <summary>A season the server's configuration names: its title and its first and last day (UTC), both counted.</summary>
public sealed record Season(string Name, DateOnly From, DateOnly To)
{
    public string Period => $"season:{From:yyyy-MM-dd}..{To:yyyy-MM-dd}";
    public bool Holds(long unixMs)
    {
        var day = DateOnly.FromDateTime(DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime);
        return day >= From && day <= To;
    }

    /// <summary>"2027-01-01..2027-03-31", optionally "NAME=" before it; null when it does not read.</summary>
    public static Season? Parse(string text)
    {
        string name = "Season";
        int eq = text.IndexOf('=');
        if (eq >= 0) { name = text[..eq].Trim(); text = text[(eq + 1)..]; }
        var parts = text.Split("..");
        if (parts.Length != 2 || name.Length == 0 || name.Length > 40) return null;
        if (!DateOnly.TryParseExact(parts[0].Trim(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var from)) return null;
        if (!DateOnly.TryParseExact(parts[1].Trim(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var to)) return null;
        return to < from ? null : new Season(name, from, to);
    }
}

/// <summary>
/// The periods a board is kept for: all time, each ISO week (weeks start on Monday, UTC; every week is kept),
/// and the configured season. A period is named by a short stored key.
/// </summary>
public static class BoardPeriod
{
    public const string ALL = "all";

    /// <summary>"2027-W01": the ISO week a moment falls in.</summary>
    public static string Week(long unixMs)
    {
        var d = DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime;
        return $"{ISOWeek.GetYear(d):0000}-W{ISOWeek.GetWeekOfYear(d):00}";
    }

    public static bool IsWeek(string period) => TryWeek(period, out _, out _);

    public static bool TryWeek(string period, out int year, out int week)
    {
        year = week = 0;
        return period.Length == 8 && period[4] == '-' && period[5] == 'W'
            && int.TryParse(period.AsSpan(0, 4), NumberStyles.None, CultureInfo.InvariantCulture, out year)
            && int.TryParse(period.AsSpan(6, 2), NumberStyles.None, CultureInfo.InvariantCulture, out week)
            && year >= 2000 && week >= 1 && week <= ISOWeek.GetWeeksInYear(year);
    }

    /// <summary>The Monday a week starts on.</summary>
    public static DateOnly WeekStart(string period) =>
        TryWeek(period, out int y, out int w) ? DateOnly.FromDateTime(ISOWeek.ToDateTime(y, w, DayOfWeek.Monday)) : default;

    /// <summary>The week before or after (by whole weeks).</summary>
    public static string Shift(string week, int by) =>
        Week(new DateTimeOffset(WeekStart(week).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero).AddDays(7 * by + 1).ToUnixTimeMilliseconds());

    /// <summary>
    /// The stored period a page or request asks for: "all" (or nothing), "week" (this one), "season" (the configured
    /// one) or a week such as "2027-W01"; null when there is no such board.
    /// </summary>
    public static string? Resolve(string? asked, Season? season, long nowMs) => asked switch
    {
        null or "" or ALL => ALL,
        "week" => Week(nowMs),
        "season" => season?.Period,
        _ when IsWeek(asked) => asked,
        // A day's daily challenge board, today's or an earlier day's; never one to come.
        _ when DailyChallenges.TryPeriod(asked, out var day) && day <= DateOnly.FromDateTime(DateTimeOffset.FromUnixTimeMilliseconds(nowMs).UtcDateTime) => asked,
        _ => null,
    };

    /// <summary>Every period a run verified at this moment counts in.</summary>
    public static IEnumerable<string> Of(long verifiedAt, Season? season)
    {
        yield return ALL;
        yield return Week(verifiedAt);
        if (season is not null && season.Holds(verifiedAt)) yield return season.Period;
    }
}
