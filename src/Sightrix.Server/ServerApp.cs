using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Sightrix.Server.Api;
using Sightrix.Server.Storage;
using Sightrix.Server.Verification;
using Sightrix.Server.Web;

namespace Sightrix.Server;

/// <summary>A start-up failure the operator can act on (database unreachable, port taken); one line, no trace.</summary>
public sealed class StartupException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Puts the server together: storage and its migrations, workers, API, pages, limits.</summary>
public static class ServerApp
{
    public const int MAX_REPLAY_BYTES = 2 * 1024 * 1024;
    public const int MAX_JSON_BYTES = 16 * 1024;
    /// <summary>
    /// ApiEndpoints attaches these names to routes, and each must match a policy added in
    /// CreateAsync.
    /// </summary>
    public const string RATE_REGISTER = "register", RATE_TOKEN = "token";

    public static async Task<WebApplication> CreateAsync(ServerOptions options, IReplayEngine engine, TimeProvider? time = null)
    {
        time ??= TimeProvider.System;
        var catalogue = Catalogue.FromGame();
        var plan = DailyPlanFile.Read(options.DailyFile, options.DailySalt, catalogue, engine);
        var db = Database.From(options);
        try
        {
            await Migrations.ApplyAsync(db);
            await new Boards(db, options).BuildAsync();
        }
        catch (Exception e) when (e is not StartupException)
        {
            db.Dispose();
            throw new StartupException($"cannot open the database ({db.Description}): {e.Message}", e);
        }

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
        builder.Logging.SetMinimumLevel(options.Quiet ? LogLevel.Warning : LogLevel.Information);
        // Request lines carry no secrets (tokens travel in headers only), but the framework's per-request
        // chatter is noise at this volume.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Parse(options.Listen), options.Port);
            k.Limits.MaxRequestBodySize = MAX_REPLAY_BYTES + 64 * 1024;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.AddServerHeader = false;
        });

        var s = builder.Services;
        s.AddSingleton(options);
        s.AddSingleton(time);
        s.AddSingleton(db);
        s.AddSingleton(engine);
        s.AddSingleton(catalogue);
        s.AddSingleton(new DailyChallenges(db, time, plan));
        s.AddSingleton<Players>();
        s.AddSingleton<Runs>();
        s.AddSingleton(p => new Boards(db, options));
        s.AddSingleton(p => new Submissions(db, time, p.GetRequiredService<Boards>()));
        s.AddSingleton<PageCache>();
        s.AddSingleton<SharedDrills>();
        s.AddSingleton<ServedReplays>();
        s.AddSingleton(p => new Moderation(db, time, p.GetRequiredService<Boards>()));
        s.AddSingleton<ModeratorSessions>();
        s.AddSingleton(options.Limits);
        s.AddSingleton(p => new RunVerifier(p.GetRequiredService<IReplayEngine>(), options.Limits));
        s.AddSingleton<VerificationWorker>();
        s.AddHostedService(p => p.GetRequiredService<VerificationWorker>());
        s.AddRateLimiter(r =>
        {
            r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            r.OnRejected = async (ctx, ct) =>
            {
                ctx.HttpContext.Response.Headers.RetryAfter = "60";
                await ctx.HttpContext.Response.WriteAsJsonAsync(new ApiError("too many requests; try again in a minute", VerdictCode.TooManyRequests), ct);
            };
            // A known player's requests count against that player's own budget, so players behind one carrier
            // address do not share one; anything else counts against its address. (A made-up token is not known.)
            r.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                Auth.BearerHash(ctx) is { } h && ctx.RequestServices.GetRequiredService<Players>().IsKnown(h)
                    ? RateLimitPartition.GetFixedWindowLimiter("player:" + h, _ => Window(options.PlayerRequestLimit, TimeSpan.FromMinutes(1)))
                    : RateLimitPartition.GetFixedWindowLimiter("address:" + Address(ctx), _ => Window(options.AddressLimit, TimeSpan.FromMinutes(1))));
            r.AddPolicy(RATE_REGISTER, ctx =>
                RateLimitPartition.GetFixedWindowLimiter(Address(ctx), _ => Window(options.RegisterLimit, TimeSpan.FromHours(1))));
            // Keyed by the token's hash, so the limiter never holds a secret.
            r.AddPolicy(RATE_TOKEN, ctx =>
                RateLimitPartition.GetFixedWindowLimiter(Auth.BearerHash(ctx) ?? "address:" + Address(ctx), _ => Window(options.TokenLimit, TimeSpan.FromMinutes(1))));
        });

        var app = builder.Build();
        app.Use(SecurityHeaders);
        app.UseRateLimiter();
        var cache = app.Services.GetRequiredService<PageCache>();
        app.Use((ctx, next) => cache.InvokeAsync(ctx, next));
        ApiEndpoints.Map(app);
        DailyEndpoints.Map(app);
        SharedEndpoints.Map(app);
        ReplayEndpoints.Map(app);
        PageEndpoints.Map(app);
        DailyPages.Map(app);
        SharedPages.Map(app);
        ReviewPages.Map(app);

        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Sightrix.Server");
        app.Lifetime.ApplicationStarted.Register(() =>
            log.LogInformation("Sightrix server on http://{Listen}:{Port} (simulation version {Simulation}, build {Build}, {Db}, {Workers})",
                options.Listen, ActualPort(app, options), engine.SimulationVersion, engine.BuildId, db.Description,
                engine.Parallel ? $"{options.Workers} verification workers" : "verifying one replay at a time"));
        app.Lifetime.ApplicationStopped.Register(db.Dispose);
        return app;
    }

    /// <summary>The port the server listens on (the one the system chose when asked for port 0).</summary>
    public static int ActualPort(WebApplication app, ServerOptions options)
    {
        var addresses = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>()?.Addresses;
        var first = addresses?.FirstOrDefault();
        // Before the server is bound there may be no address, and then the configured port is
        // returned. An address ending in :5000 gives 5000.
        return first is not null && Uri.TryCreate(first, UriKind.Absolute, out var u) ? u.Port : options.Port;
    }

    /// <summary>
    /// The content security policy of every answer: scripts, styles, images and forms only from this server, no
    /// inline script, no plug-ins, and the pages are never framed.
    /// </summary>
    public const string CONTENT_SECURITY_POLICY =
        "default-src 'self'; script-src 'self'; style-src 'self'; img-src 'self' data:; object-src 'none'; base-uri 'none'; form-action 'self'; frame-ancestors 'none'";

    /// <summary>The usual security headers on every answer, pages and API alike.</summary>
    private static Task SecurityHeaders(HttpContext ctx, Func<Task> next)
    {
        var h = ctx.Response.Headers;
        h.ContentSecurityPolicy = CONTENT_SECURITY_POLICY;
        h.XContentTypeOptions = "nosniff";
        h.XFrameOptions = "DENY";
        h["Referrer-Policy"] = "same-origin";
        return next();
    }

    /// <summary>
    /// No queue: with 10 permits, the eleventh request in a window is rejected at once instead of
    /// waiting.
    /// </summary>
    private static FixedWindowRateLimiterOptions Window(int permits, TimeSpan window) =>
        new() { PermitLimit = permits, Window = window, QueueLimit = 0, AutoReplenishment = true };

    /// <summary>
    /// Connections without a remote address all share the "unknown" partition and its one
    /// allowance.
    /// </summary>
    private static string Address(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";
}
