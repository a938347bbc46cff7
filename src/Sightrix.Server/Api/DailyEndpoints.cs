/*
 * Answers two GET routes with a day's challenge, both built by DayJson so that today and earlier
 * days have the same shape. Today also passes in a list of past days, while OfDay passes null
 * there and first turns away days it cannot answer. The challenge's task key and period together
 * pick the board, and the top rows, the player count and the caller's own place are all read with
 * that pair.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Sightrix.Server.Storage;
using Sightrix.Server.Verification;

namespace Sightrix.Server.Api;

/// <summary>
/// The daily challenge's API: today's (with the caller's own line when a player token comes with it and the days
/// before it), and any earlier day's. A day to come is never answered. A run of the daily is asked for with
/// POST /api/runs and "daily": the day.
/// </summary>
public static class DailyEndpoints
{
    public const int TOP = 10, PAST_DAYS = 30;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/api/daily", Today);
        app.MapGet("/api/daily/{day}", OfDay);
    }

    private static async Task<IResult> Today(HttpContext ctx, DailyChallenges dailies, Boards boards, Players players, Catalogue catalogue, TimeProvider time)
    {
        var today = await dailies.TodayAsync(ctx.RequestAborted);
        var past = await dailies.PastAsync(PAST_DAYS, ctx.RequestAborted);
        return Results.Json(await DayJson(today, ctx, dailies, boards, players, catalogue, time, past.Select(p => new
        {
            day = p.Challenge.Day, task = p.Challenge.TaskName, taskKey = p.Challenge.TaskKey, title = Title(p.Challenge, catalogue), players = p.Players,
        })));
    }

    private static async Task<IResult> OfDay(string day, HttpContext ctx, DailyChallenges dailies, Boards boards, Players players, Catalogue catalogue, TimeProvider time)
    {
        // The checks run from cheap to costly: the text must parse, then a future date is refused
        // before any lookup, so a planned drill does not leak. Both 404s carry the same code and
        // differ only in their message.
        if (!DailyChallenges.TryDay(day, out var date)) return ApiEndpoints.Fail(400, VerdictCode.BadRequest, "a day is written as 2027-01-05");
        if (date > dailies.Today) return ApiEndpoints.Fail(404, VerdictCode.NoDailyChallenge, $"the daily challenge of {day} is not out yet");
        var challenge = await dailies.OfAsync(date, ctx.RequestAborted);
        if (challenge is null) return ApiEndpoints.Fail(404, VerdictCode.NoDailyChallenge, $"there was no daily challenge on {day}");
        return Results.Json(await DayJson(challenge, ctx, dailies, boards, players, catalogue, time, null));
    }

    /// <summary>How a day's drill is called: a built-in task's title, a custom task's base with "(custom)".</summary>
    public static string Title(DailyChallenge d, Catalogue catalogue)
    {
        // A task the catalogue does not know falls back to its raw name, so a title is still
        // returned.
        var title = catalogue.Find(d.TaskName)?.Title ?? d.TaskName;
        return d.Custom ? title + " (custom)" : title;
    }

    private static async Task<object> DayJson(DailyChallenge d, HttpContext ctx, DailyChallenges dailies, Boards boards, Players players, Catalogue catalogue,
        TimeProvider time, object? past)
    {
        // Today is asked for again here, so a request that straddles midnight may report its
        // challenge as past, with secondsLeft 0.
        bool isToday = d.Day == DailyChallenges.Key(dailies.Today);
        var top = await boards.PageAsync(d.TaskKey, d.Period, TOP, ct: ctx.RequestAborted);
        // Counts the players of the whole board, so it can exceed the TOP rows listed.
        long count = await boards.PlayerCountAsync(d.TaskKey, d.Period, ctx.RequestAborted);
        // The token is optional: without one, who and then mine stay null and the answer is still
        // given, with "you" null.
        var who = await Auth.PlayerAsync(ctx, players);
        var mine = who is null ? null : await boards.PlaceOfAsync(d.TaskKey, who.Id, d.Period, ctx.RequestAborted);
        DailyChallenges.TryDay(d.Day, out var date);
        // The day ends at the next midnight in UTC: 2027-01-05 ends at 2027-01-06T00:00Z. The
        // remaining time is cut to whole seconds (90.7 gives 90) and held at 0 should the clock
        // pass the end meanwhile.
        var ends = new DateTimeOffset(date.AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
        return new
        {
            day = d.Day,
            today = isToday,
            task = d.TaskName,
            taskKey = d.TaskKey,
            title = Title(d, catalogue),
            custom = CustomDrills.Values(d.CustomValues),
            endsAt = ends,
            secondsLeft = isToday ? Math.Max(0, (long)(ends - time.GetUtcNow()).TotalSeconds) : 0,
            players = count,
            top = top.Select(ApiEndpoints.EntryJson),
            you = mine is null ? null : ApiEndpoints.EntryJson(mine),
            board = $"/api/boards/{Uri.EscapeDataString(d.TaskKey)}?period={Uri.EscapeDataString(d.Period)}",
            past,
        };
    }
}
