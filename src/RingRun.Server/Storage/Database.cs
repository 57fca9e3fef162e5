using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace RingRun.Server.Storage;

/// <summary>
/// Opens connections to the service's one database: an SQLite file in the data folder, or a
/// PostgreSQL that several server processes share. Every statement goes through
/// <see cref="Command"/> with its values as parameters; no value is ever spliced into SQL.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    public const string SqliteFileName = "leaderboard.db";
    public const int DefaultPostgresPool = 30;

    private readonly NpgsqlDataSource? _postgres;
    private readonly string? _sqlite;
    // SQLite takes one writer at a time; queueing writers here is cheaper and fairer than its busy retries.
    private readonly SemaphoreSlim _sqliteWriter = new(1, 1);

    private Database(SqlDialect dialect, string? sqlite, NpgsqlDataSource? postgres)
    {
        Dialect = dialect;
        _sqlite = sqlite;
        _postgres = postgres;
    }

    public SqlDialect Dialect { get; }

    /// <summary>Where the data lives, for the log, without any password.</summary>
    public string Describe()
    {
        if (_sqlite != null) return "SQLite " + new SqliteConnectionStringBuilder(_sqlite).DataSource;
        var b = new NpgsqlConnectionStringBuilder(_postgres!.ConnectionString);
        return $"PostgreSQL {b.Host}:{b.Port}/{b.Database} as {b.Username}";
    }

    public static Database OpenSqlite(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDirectory, SqliteFileName),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        return new Database(SqlDialect.Sqlite, cs, null);
    }

    public static Database OpenPostgres(string connectionString)
    {
        var b = new NpgsqlDataSourceBuilder(connectionString);
        // PostgreSQL takes 100 connections by default, shared by every server: each takes a share unless told.
        var given = new DbConnectionStringBuilder { ConnectionString = connectionString };
        if (!given.ContainsKey("Maximum Pool Size") && !given.ContainsKey("Max Pool Size") && !given.ContainsKey("MaxPoolSize"))
            b.ConnectionStringBuilder.MaxPoolSize = DefaultPostgresPool;
        return new Database(SqlDialect.Postgres, null, b.Build());
    }

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (_postgres != null) return await _postgres.OpenConnectionAsync(ct);
        var c = new SqliteConnection(_sqlite);
        await c.OpenAsync(ct);
        using (var pragma = c.CreateCommand())
        {
            // WAL lets readers go on while a run is written; NORMAL is durable at each checkpoint of the WAL.
            pragma.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=30000;";
            await pragma.ExecuteNonQueryAsync(ct);
        }
        return c;
    }

    /// <summary>
    /// Runs <paramref name="work"/> in one transaction and commits it; on SQLite writers take turns.
    /// The work may run again when PostgreSQL reports a serialization failure.
    /// </summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct = default)
    {
        if (_sqlite != null) await _sqliteWriter.WaitAsync(ct);
        try
        {
            for (var attempt = 1; ; attempt++)
            {
                await using var c = await OpenAsync(ct);
                await using var tx = await c.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
                try
                {
                    var result = await work(c, tx);
                    await tx.CommitAsync(ct);
                    return result;
                }
                catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected && attempt < 5)
                {
                    await tx.RollbackAsync(ct);
                }
            }
        }
        finally
        {
            if (_sqlite != null) _sqliteWriter.Release();
        }
    }

    public async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await work(c);
    }

    public static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] values)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in values)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public async ValueTask DisposeAsync()
    {
        if (_postgres != null) await _postgres.DisposeAsync();
        if (_sqlite != null) SqliteConnection.ClearAllPools();
        _sqliteWriter.Dispose();
    }
}
