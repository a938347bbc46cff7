namespace Sightrix.Engine;

/// <summary>
/// The outside services game code reaches, one world service: <c>Services.Current.Alert.Show(...)</c>.
/// The headless host installs the scripted forms, which record every request for tests; the desktop host
/// installs the desktop forms (<see cref="CreateDesktop"/>).
/// </summary>
public sealed class Services
{
    public required IAlertService Alert { get; init; }
    public required IShareService Share { get; init; }
    public required ILeaderboardService Leaderboards { get; init; }
    public required IStoreReviewService StoreReview { get; init; }
    public required ISocialService Social { get; init; }
    public required IAnalyticsService Analytics { get; init; }
    public required IBrowserService Browser { get; init; }
    public required ILocaleService Locale { get; init; }

    /// <summary>The running world's services; a world without any gets the scripted forms.</summary>
    public static Services Current => Of(World.Current);

    public static Services Of(World world)
    {
        var s = world.GetService<Services>();
        if (s is not null) return s;
        s = CreateScripted();
        world.SetService(s);
        return s;
    }

    public void Install(World world) => world.SetService(this);

    public static Services CreateScripted() => new()
    {
        Alert = new ScriptedAlert(),
        Share = new ScriptedShare(),
        Leaderboards = new ScriptedLeaderboards(),
        StoreReview = new RecordingStoreReview(),
        Social = new RecordingSocial(),
        Analytics = new ScriptedAnalytics(),
        Browser = new ScriptedBrowser(),
        Locale = new FixedLocale("en"),
    };

    /// <summary>
    /// The desktop forms: in-game alert and overlays, share into the data folder's Screenshots folder and the
    /// clipboard, local best scores, a JSON-lines analytics log, SDL's URL opener and locale.
    /// </summary>
    public static Services CreateDesktop(World world, string dataDir, IClipboard? clipboard = null, Func<string, bool>? urlOpener = null)
    {
        var notifier = new OverlayNotifier(world);
        clipboard ??= new SdlClipboard();
        // Text fields copy and paste through it.
        world.SetService(clipboard);
        return new Services
        {
            Alert = new OverlayAlert(world),
            Share = new DesktopShare(world, dataDir, clipboard, notifier),
            Leaderboards = new LocalLeaderboards(dataDir, new LeaderboardOverlayView(world)),
            StoreReview = new RecordingStoreReview(),
            Social = new RecordingSocial(),
            Analytics = new JsonLinesAnalytics(Path.Combine(dataDir, JsonLinesAnalytics.FileName), world.Date),
            Browser = new UrlBrowser(urlOpener ?? SdlPlatform.OpenUrl),
            Locale = new SystemLocale(),
        };
    }
}
