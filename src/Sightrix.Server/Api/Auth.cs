using Microsoft.AspNetCore.Http;
using Sightrix.Server.Storage;

namespace Sightrix.Server.Api;

/// <summary>The player token travels as "Authorization: Bearer TOKEN", never in an address (addresses get logged).</summary>
public static class Auth
{
    public static string? Bearer(HttpContext ctx)
    {
        string? h = ctx.Request.Headers.Authorization;
        if (h is null || !h.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return null;
        var token = h[7..].Trim();
        // Blank or overlong tokens count as none, before any hashing or lookup.
        return token.Length is > 0 and <= 200 ? token : null;
    }

    public static string? BearerHash(HttpContext ctx) => Bearer(ctx) is { } t ? Tokens.Hash(t) : null;

    public static async Task<PlayerRow?> PlayerAsync(HttpContext ctx, Players players) =>
        Bearer(ctx) is { } t ? await players.ByTokenAsync(t, ctx.RequestAborted) : null;
}

/// <summary>An error answer: the reason in words and its code.</summary>
public sealed record ApiError(string Error, Verification.VerdictCode Code, string? ServerSimulationVersion = null, string? RunSimulationVersion = null);
