using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Sightrix.Server.Storage;

public enum Dialect { Sqlite, Postgres }

/// <summary>
/// Where the server keeps its tables: a SQLite file in the data folder by default, or a PostgreSQL database
/// that several server processes share. Every statement is parameterised; the two dialects differ only in
/// the few places written out per dialect (schema types and how the queue is claimed).
/// </summary>
public sealed class Database : IDisposable
{
    public Dialect Dialect { get; }
    /// <summary>What the log may say about the database (no password).</summary>
    public string Description { get; }
    private readonly string connectionString;
    private readonly NpgsqlDataSource? pg;

    private Database(Dialect dialect, string connectionString, string description)
    {
        Dialect = dialect;
        this.connectionString = connectionString;
        Description = description;
        if (dialect == Dialect.Postgres) pg = NpgsqlDataSource.Create(connectionString);
    }

    public static Database Sqlite(string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        var b = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        };
        return new Database(Dialect.Sqlite, b.ToString(), $"SQLite {Path.GetFullPath(file)}");
    }

    public static Database Postgres(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        // A board's statements join four tables and take longer to plan than to run: prepared once per connection
        // and kept, they are planned once, not on every page. (A connection string that sets it keeps its own.)
        if (b.MaxAutoPrepare == 0) { b.MaxAutoPrepare = 100; b.AutoPrepareMinUsages = 2; }
        return new Database(Dialect.Postgres, b.ConnectionString, $"PostgreSQL {b.Host}:{b.Port}/{b.Database}");
    }

    public static Database From(ServerOptions options) =>
        options.Database is { } conn ? Postgres(conn) : Sqlite(Path.Combine(options.DataDir, "sightrix-server.db"));

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (pg is not null) return await pg.OpenConnectionAsync(ct);
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(ct);
        // WAL lets readers go on while a writer commits; busy_timeout makes a second writer wait, not fail.
        await c.ExecuteAsync("PRAGMA journal_mode=WAL; PRAGMA busy_timeout=30000; PRAGMA foreign_keys=ON; PRAGMA synchronous=NORMAL;");
        return c;
    }

    /// <summary>
    /// Starts a transaction that writes. On SQLite it takes the write lock at once (BEGIN IMMEDIATE), so two
    /// writers never both read and then both fail to upgrade; on PostgreSQL rows are locked as statements go.
    /// </summary>
    public async Task<DbTransaction> BeginWriteAsync(DbConnection c, CancellationToken ct = default)
    {
        if (c is SqliteConnection s) return s.BeginTransaction(deferred: false);
        return await c.BeginTransactionAsync(ct);
    }

    private long boardsVersion;
    /// <summary>Goes up each time this process changes a board; pages made before are stale.</summary>
    public long BoardsVersion => Interlocked.Read(ref boardsVersion);
    public void BoardsChanged() => Interlocked.Increment(ref boardsVersion);

    public void Dispose() => pg?.Dispose();
}
