using Npgsql;

namespace Sightrix.Server.Tests;

/// <summary>Fresh real databases for each test: a SQLite file in a temporary folder, or a new PostgreSQL database.</summary>
public static class TestDatabases
{
    public const string VARIABLE = "SIGHTRIX_TEST_POSTGRES";
    public static readonly TheoryData<string> Both = new() { "sqlite", "postgres" };

    public static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sightrix-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>The cluster ./test.sh started; without it the PostgreSQL tests fail, they never pass unseen.</summary>
    public static string AdminConnection() =>
        Environment.GetEnvironmentVariable(VARIABLE) is { Length: > 0 } c ? c
            : throw new InvalidOperationException($"the PostgreSQL tests need {VARIABLE} (./test.sh starts a throwaway cluster and sets it)");

    public static async Task<string> NewPostgresAsync()
    {
        var admin = new NpgsqlConnectionStringBuilder(AdminConnection());
        string name = "t_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(admin.ConnectionString))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        admin.Database = name;
        admin.Pooling = true;
        admin.MaxPoolSize = 50;
        return admin.ConnectionString;
    }

    /// <summary>Server options for a test on the given database kind: a port of its own, no limits in the way.</summary>
    public static async Task<ServerOptions> OptionsAsync(string dialect, int workers = 2)
    {
        var o = new ServerOptions
        {
            Port = 0,
            DataDir = TempDir(),
            Workers = workers,
            Quiet = true,
            AddressLimit = 1_000_000,
            PlayerRequestLimit = 1_000_000,
            TokenLimit = 1_000_000,
            RegisterLimit = 1_000_000,
            MinimumPlayTime = TimeSpan.Zero,
            // The server's own limit on one verification: generous, so a loaded machine never turns an honest run
            // into a refusal; the tests of the limit itself set a short one.
            VerifyTimeout = TimeSpan.FromMinutes(10),
        };
        if (dialect == "postgres") o.Database = await NewPostgresAsync();
        return o;
    }
}
