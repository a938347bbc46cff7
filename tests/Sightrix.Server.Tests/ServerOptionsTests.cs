namespace Sightrix.Server.Tests;

public class ServerOptionsTests
{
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
    [InlineData(new[] { "--version" }, null)]
    public void Mistakes_are_named(string[] args, string? error)
    {
        var o = ServerOptions.Parse(args, out var e, _ => null);
        Assert.Equal(error, e);
        Assert.Equal(error is null, o is not null);
    }

    [Fact]
    public void Defaults_are_loopback_port_5080_and_sqlite_unless_the_environment_names_postgresql()
    {
        var o = ServerOptions.Parse([], out _, _ => null)!;
        Assert.Equal(("127.0.0.1", 5080, (string?)null), (o.Listen, o.Port, o.Database));
        var env = ServerOptions.Parse([], out _, k => k == ServerOptions.DATABASE_VARIABLE ? "Host=db;Database=x" : null)!;
        Assert.Equal("Host=db;Database=x", env.Database);
        var flag = ServerOptions.Parse(["--database", "Host=other", "--port", "0", "--data-dir", "/tmp/x"], out _, k => "Host=db")!;
        Assert.Equal(("Host=other", 0, "/tmp/x"), (flag.Database, flag.Port, flag.DataDir));
        Assert.True(flag.Lease > flag.VerifyTimeout * 2);
    }
}

public class StartupTests
{
    [Fact]
    public async Task An_unreachable_database_is_one_clear_start_up_error_without_its_password()
    {
        var o = new ServerOptions { Port = 0, Database = "Host=/nonexistent-socket-dir;Username=u;Password=hunter2;Database=d;Timeout=2", Quiet = true };
        var e = await Assert.ThrowsAsync<StartupException>(() => ServerApp.CreateAsync(o, new ScriptReplayEngine()));
        Assert.StartsWith("cannot open the database (PostgreSQL /nonexistent-socket-dir:5432/d)", e.Message);
        Assert.DoesNotContain("hunter2", e.Message);
    }
}
