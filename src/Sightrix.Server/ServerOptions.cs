using System.Globalization;
using Sightrix.Server.Storage;

namespace Sightrix.Server;

/// <summary>The server's command line: where it listens, where it keeps its data, which database it uses.</summary>
public sealed class ServerOptions
{
    public const int DEFAULT_PORT = 5080;
    public const string DATABASE_VARIABLE = "SIGHTRIX_DATABASE";

    public int Port = DEFAULT_PORT;
    public string Listen = "127.0.0.1";
    public string DataDir = DefaultDataDir();
    /// <summary>A PostgreSQL connection string, or null for the SQLite file in the data folder.</summary>
    public string? Database;
    public int Workers = Math.Max(1, Environment.ProcessorCount);
    public TimeSpan VerifyTimeout = TimeSpan.FromSeconds(30);
    /// <summary>
    /// How long a claimed submission stays with its worker before another process may take it over: well past
    /// the time limit, so only a claim whose process died runs out.
    /// </summary>
    public TimeSpan Lease => VerifyTimeout * 2 + TimeSpan.FromSeconds(5);
    /// <summary>Requests a minute from one address; tests and load runs on loopback raise it.</summary>
    public int AddressLimit = 600;
    /// <summary>Requests a minute under one known player token (counted apart from the address's).</summary>
    public int PlayerRequestLimit = 600;
    /// <summary>Submissions and run requests a minute under one player token.</summary>
    public int TokenLimit = 30;
    /// <summary>Registrations an hour from one address.</summary>
    public int RegisterLimit = 20;
    public bool Quiet;
    public bool Help;
    /// <summary>How long a submission whose verification ran out of time waits before it is tried again (doubling each time).</summary>
    public TimeSpan RetryDelay = TimeSpan.FromSeconds(5);
    /// <summary>The human-likeness analysis' thresholds.</summary>
    public Verification.HumanLimits Limits = new();
    /// <summary>Moderators by name, with the SHA-256 of each one's token (the token itself is not kept).</summary>
    public Dictionary<string, string> Moderators = new(StringComparer.Ordinal);
    public bool Version;
    /// <summary>A replay handed in sooner than this after its run token was issued cannot have been played.</summary>
    public TimeSpan MinimumPlayTime = TimeSpan.FromSeconds(RunController.RUN_TIME);
    /// <summary>The season the boards keep beside all time and the weeks; null when none is configured.</summary>
    public Storage.Season? Season;
    /// <summary>
    /// How long a page or board answer is served from memory. A verdict in this process clears it at once; the
    /// time bounds how late another process's verdict shows.
    /// </summary>
    public TimeSpan PageCache = TimeSpan.FromMilliseconds(500);
    /// <summary>The daily challenge's configuration file (its rotation and the days it names), or null for every built-in drill in turn.</summary>
    public string? DailyFile;
    /// <summary>The daily rotation's secret; null for one the server makes and keeps in its database.</summary>
    public string? DailySalt;

    public const string USAGE = """
        usage: sightrix server [options]
          --port N             port to listen on (default 5080)
          --listen ADDRESS     address to listen on (default 127.0.0.1, loopback only)
          --data-dir DIR       folder of the SQLite database (default: the user's data folder)
          --database CONN      PostgreSQL connection string (or set SIGHTRIX_DATABASE); without it SQLite is used
          --workers N          verification workers in this process (default: one per core)
          --verify-timeout S   seconds one verification may take (default 30)
          --address-limit N    requests a minute from one address (default 600)
          --player-limit N     requests a minute from one signed-in player, apart from the address's (default 600)
          --token-limit N      run requests and submissions a minute per player (default 30)
          --register-limit N   registrations an hour from one address (default 20)
          --min-play-seconds S shortest time from run token to submission (default: the run's 60 s)
          --retry-delay S      first wait before a verification that ran out of time is tried again (default 5)
          --analysis-limits F  the human-likeness analysis' thresholds, a JSON file (or "off": it holds no run)
          --moderator NAME=TOKEN  a moderator of the review page /review (repeat for more; TOKEN 16+ characters)
          --season [NAME=]FROM..TO  a seasonal board, e.g. "Winter=2027-01-01..2027-03-31" (days in UTC, both counted)
          --page-cache MS      milliseconds pages and boards are served from memory (default 500; 0 for none, and
                               then no board run's replay is kept in memory either)
          --daily FILE         the daily challenge's rotation and the days it names, a JSON file (default: every built-in drill)
          --daily-salt TEXT    the secret the daily rotation is keyed by, 16+ characters (default: one the server makes
                               once and keeps in its database, so servers sharing a database agree)
          --quiet              log warnings and errors only
          --version            print the server's version and the game build it verifies with
        """;

    public static string DefaultDataDir()
    {
        // An empty variable counts as unset. With XDG_DATA_HOME=/srv/data the result is
        // /srv/data/sightrix-server; without it, a home of /home/ann gives
        // /home/ann/.local/share/sightrix-server.
        var baseDir = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "sightrix-server");
    }

    /// <summary>Parses the arguments; on a mistake returns null and the error line.</summary>
    public static ServerOptions? Parse(IReadOnlyList<string> args, out string? error, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var o = new ServerOptions();
        error = null;
        o.Database = NullIfEmpty(environment(DATABASE_VARIABLE));
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? Value() => i + 1 < args.Count ? args[++i] : null;
            int? Whole(int min, int max)
            {
                var v = Value();
                return v is not null && int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max ? n : null;
            }
            switch (arg)
            {
                case "--port":
                    var port = Whole(0, 65535);
                    if (port is null) { error = "--port needs a number from 0 to 65535"; return null; }
                    o.Port = port.Value; break;
                case "--listen":
                    var listen = Value();
                    if (listen is null || !System.Net.IPAddress.TryParse(listen, out _)) { error = "--listen needs an IP address such as 127.0.0.1 or 0.0.0.0"; return null; }
                    o.Listen = listen; break;
                case "--data-dir":
                    var dir = Value();
                    if (string.IsNullOrWhiteSpace(dir)) { error = "--data-dir needs a folder"; return null; }
                    o.DataDir = Path.GetFullPath(dir); break;
                case "--database":
                    var db = Value();
                    if (string.IsNullOrWhiteSpace(db)) { error = "--database needs a PostgreSQL connection string"; return null; }
                    o.Database = db; break;
                case "--workers":
                    var workers = Whole(0, 256);
                    if (workers is null) { error = "--workers needs a number from 0 to 256"; return null; }
                    o.Workers = workers.Value; break;
                case "--verify-timeout":
                    var seconds = Whole(1, 3600);
                    if (seconds is null) { error = "--verify-timeout needs seconds from 1 to 3600"; return null; }
                    o.VerifyTimeout = TimeSpan.FromSeconds(seconds.Value);
                    break;
                case "--address-limit":
                    var al = Whole(1, int.MaxValue);
                    if (al is null) { error = "--address-limit needs a positive number"; return null; }
                    o.AddressLimit = al.Value; break;
                case "--player-limit":
                    var pl = Whole(1, int.MaxValue);
                    if (pl is null) { error = "--player-limit needs a positive number"; return null; }
                    o.PlayerRequestLimit = pl.Value; break;
                case "--token-limit":
                    var tl = Whole(1, int.MaxValue);
                    if (tl is null) { error = "--token-limit needs a positive number"; return null; }
                    o.TokenLimit = tl.Value; break;
                case "--register-limit":
                    var rl = Whole(1, int.MaxValue);
                    if (rl is null) { error = "--register-limit needs a positive number"; return null; }
                    o.RegisterLimit = rl.Value; break;
                case "--min-play-seconds":
                    var mp = Whole(0, 3600);
                    if (mp is null) { error = "--min-play-seconds needs seconds from 0 to 3600"; return null; }
                    o.MinimumPlayTime = TimeSpan.FromSeconds(mp.Value); break;
                case "--retry-delay":
                    var rd = Whole(0, 3600);
                    if (rd is null) { error = "--retry-delay needs seconds from 0 to 3600"; return null; }
                    o.RetryDelay = TimeSpan.FromSeconds(rd.Value); break;
                case "--analysis-limits":
                    var lf = Value();
                    if (string.IsNullOrWhiteSpace(lf)) { error = "--analysis-limits needs a JSON file or off"; return null; }
                    try { o.Limits = lf == "off" ? Verification.HumanLimits.Off() : Verification.HumanLimits.Read(lf); }
                    catch (StartupException e) { error = e.Message; return null; }
                    break;
                case "--moderator":
                    var m = Value();
                    int eq = m?.IndexOf('=') ?? -1;
                    if (m is null || eq < 1 || Players.CheckName(m[..eq]) is not null || m.Length - eq - 1 < 16)
                    { error = "--moderator needs NAME=TOKEN (a player-style name, a token of 16 characters or more)"; return null; }
                    o.Moderators[m[..eq]] = Storage.Tokens.Hash(m[(eq + 1)..]);
                    break;
                case "--season":
                    var season = Value();
                    o.Season = season is null ? null : Storage.Season.Parse(season);
                    if (o.Season is null) { error = "--season needs [NAME=]FROM..TO with dates as 2027-01-01"; return null; }
                    break;
                case "--page-cache":
                    var ms = Whole(0, 60_000);
                    if (ms is null) { error = "--page-cache needs milliseconds from 0 to 60000"; return null; }
                    o.PageCache = TimeSpan.FromMilliseconds(ms.Value); break;
                case "--daily":
                    var df = Value();
                    if (string.IsNullOrWhiteSpace(df)) { error = "--daily needs a JSON file"; return null; }
                    if (!File.Exists(df)) { error = $"--daily: there is no file {df}"; return null; }
                    o.DailyFile = Path.GetFullPath(df); break;
                case "--daily-salt":
                    var salt = Value();
                    if (salt is null || salt.Length < 16) { error = "--daily-salt needs a secret of 16 characters or more"; return null; }
                    o.DailySalt = salt; break;
                case "--help" or "-h":
                    o.Help = true; break;
                case "--version":
                    o.Version = true; break;
                case "--quiet":
                    o.Quiet = true; break;
                default:
                    error = $"unknown option {arg}";
                    return null;
            }
        }
        return o;
    }

    private static string? NullIfEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
