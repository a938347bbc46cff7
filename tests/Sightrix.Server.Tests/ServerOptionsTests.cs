/*
 * Checks how command-line arguments and environment variables become a ServerOptions, and how a
 * database that cannot be opened is reported at start-up. Parse gives back either options or an
 * error text, and the environment reaches it as a function from name to value, so the tests pass a
 * lambda and do not depend on the machine's own variables. The start-up test skips parsing and
 * hands its options straight to ServerApp.
 */
namespace Sightrix.Server.Tests;

public class ServerOptionsTests
{
    /// <summary>
    /// A null error means the arguments are accepted. Other texts must match in full, so changing a
    /// message means changing its row here.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--port", "6000" }, null)]
    [InlineData(new[] { "--port", "70000" }, "--port needs a number from 0 to 65535")]
    [InlineData(new[] { "--port" }, "--port needs a number from 0 to 65535")]
    [InlineData(new[] { "--port", "-1" }, "--port needs a number from 0 to 65535")]
    [InlineData(new[] { "--listen", "example.com" }, "--listen needs an IP address such as 127.0.0.1 or 0.0.0.0")]
    [InlineData(new[] { "--database", "" }, "--database needs a PostgreSQL connection string")]
    [InlineData(new[] { "--data-dir" }, "--data-dir needs a folder")]
    [InlineData(new[] { "--verify-timeout", "0" }, "--verify-timeout needs seconds from 1 to 3600")]
    [InlineData(new[] { "--season", "Winter=2027-01-01..2027-03-31" }, null)]
    [InlineData(new[] { "--season", "2027-03-31..2027-01-01" }, "--season needs [NAME=]FROM..TO with dates as 2027-01-01")]
    [InlineData(new[] { "--season" }, "--season needs [NAME=]FROM..TO with dates as 2027-01-01")]
    [InlineData(new[] { "--page-cache", "0" }, null)]
    [InlineData(new[] { "--page-cache", "-5" }, "--page-cache needs milliseconds from 0 to 60000")]
    [InlineData(new[] { "--frobnicate" }, "unknown option --frobnicate")]
    [InlineData(new[] { "--moderator", "ana=correct-horse-battery" }, null)]
    [InlineData(new[] { "--moderator", "ana=short" }, "--moderator needs NAME=TOKEN (a player-style name, a token of 16 characters or more)")]
    [InlineData(new[] { "--moderator", "=correct-horse-battery" }, "--moderator needs NAME=TOKEN (a player-style name, a token of 16 characters or more)")]
    [InlineData(new[] { "--moderator", "a n a=correct-horse-battery" }, "--moderator needs NAME=TOKEN (a player-style name, a token of 16 characters or more)")]
    [InlineData(new[] { "--analysis-limits", "off" }, null)]
    [InlineData(new[] { "--analysis-limits", "/nonexistent/limits.json" }, "cannot read the analysis limits /nonexistent/limits.json: ")]
    [InlineData(new[] { "--retry-delay", "-3" }, "--retry-delay needs seconds from 0 to 3600")]
    [InlineData(new[] { "--player-limit", "0" }, "--player-limit needs a positive number")]
    [InlineData(new[] { "--version" }, null)]
    public void Mistakes_are_named(string[] args, string? error)
    {
        var o = ServerOptions.Parse(args, out var e, _ => null);
        // An expected text ending in ": " is compared as a prefix, because the reason that follows
        // it is not pinned by the test.
        if (error is not null && error.EndsWith(": ", StringComparison.Ordinal)) Assert.StartsWith(error, e);
        else Assert.Equal(error, e);
        // Options and error exclude each other: "--port 70000" gives a message and null, "--port
        // 6000" gives options and no message.
        Assert.Equal(error is null, o is not null);
    }

    /// <summary>A limits file sets the names it has and keeps the defaults of the rest; a name it does not know is a mistake.</summary>
    [Theory]
    [InlineData("{\"minTrackingLag\": 0.12, \"holds\": true}", null)]
    [InlineData("{\"minTrackingLagg\": 0.12}", "minTrackingLagg")]
    [InlineData("[1, 2]", "cannot read")]
    public void A_limits_file_is_read_by_name(string json, string? error)
    {
        string file = Path.Combine(TestDatabases.TempDir(), "limits.json");
        File.WriteAllText(file, json);
        var o = ServerOptions.Parse(["--analysis-limits", file, "--moderator", "ana=correct-horse-battery"], out var e, _ => null);
        // A refused file yields no options, so the checks below apply to the accepted row alone.
        // For a misspelt name the message must contain that name.
        if (error is not null) { Assert.Null(o); Assert.Contains(error, e); return; }
        Assert.Equal(0.12, o!.Limits.MinTrackingLag);
        // Compared with a fresh HumanLimits and not with a number, so a changed default does not
        // break this test.
        Assert.Equal(new Verification.HumanLimits().FlickFloorSecondsPerBit, o.Limits.FlickFloorSecondsPerBit);
        // The token itself is not kept, only its hash.
        Assert.Equal(Storage.Tokens.Hash("correct-horse-battery"), o.Moderators["ana"]);
    }

    [Fact]
    public void Defaults_are_loopback_port_5080_and_sqlite_unless_the_environment_names_postgresql()
    {
        var o = ServerOptions.Parse([], out _, _ => null)!;
        Assert.Equal(("127.0.0.1", 5080, (string?)null), (o.Listen, o.Port, o.Database));
        // The lambda answers to one name and gives null for others, which proves that Parse looks
        // up exactly that variable.
        var env = ServerOptions.Parse([], out _, k => k == ServerOptions.DATABASE_VARIABLE ? "Host=db;Database=x" : null)!;
        Assert.Equal("Host=db;Database=x", env.Database);
        // Here the environment offers a database under whatever name is asked, and the flag still
        // wins. Port 0 must come through as 0 and not fall back to 5080.
        var flag = ServerOptions.Parse(["--database", "Host=other", "--port", "0", "--data-dir", "/tmp/x"], out _, k => "Host=db")!;
        Assert.Equal(("Host=other", 0, "/tmp/x"), (flag.Database, flag.Port, flag.DataDir));
        // Neither value was set above, so this holds the defaults to a rule: a lease outlasts two
        // full verification timeouts.
        Assert.True(flag.Lease > flag.VerifyTimeout * 2);
    }
}

public class StartupTests
{
    [Fact]
    public async Task An_unreachable_database_is_one_clear_start_up_error_without_its_password()
    {
        // The socket folder does not exist, so opening must fail, and Timeout=2 is there to keep
        // the attempt short. No port is given, yet the expected message shows 5432, PostgreSQL's
        // default.
        var o = new ServerOptions { Port = 0, Database = "Host=/nonexistent-socket-dir;Username=u;Password=hunter2;Database=d;Timeout=2", Quiet = true };
        var e = await Assert.ThrowsAsync<StartupException>(() => ServerApp.CreateAsync(o, new ScriptReplayEngine()));
        Assert.StartsWith("cannot open the database (PostgreSQL /nonexistent-socket-dir:5432/d)", e.Message);
        Assert.DoesNotContain("hunter2", e.Message);
    }
}
