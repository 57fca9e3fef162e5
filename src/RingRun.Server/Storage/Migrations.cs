/*
 * Creates and upgrades the tables that the service's queries rely on. ApplyAsync reads the highest
 * version recorded in schema_version, runs the later entries of Steps in the text for the
 * database's dialect, and records each one, all in a single WriteAsync transaction. It has to
 * finish before the tables are used. CurrentAsync only reports the recorded version.
 */
using System.Data.Common;

namespace RingRun.Server.Storage;

/// <summary>
/// The schema, as numbered steps applied in order at start and recorded in schema_version.
/// A step once shipped never changes: a new column or index is a new step. Servers starting
/// together on one PostgreSQL take turns under an advisory lock.
/// </summary>
public static class Migrations
{
    private const long PostgresLock = 0x52696e6752756e; // any number of our own, the same in every process

    /// <summary>
    /// Entries must stand in ascending version order, because ApplyAsync runs them as listed and
    /// Latest reads the last one. Each holds the same change twice, for SQLite and for PostgreSQL,
    /// and both texts must leave the same tables and column names, since the queries are shared. A
    /// NOT NULL column added to a table that may already have rows needs a default, as expires_ms
    /// has.
    /// </summary>
    private static readonly (int Version, string Sqlite, string Postgres)[] Steps =
    [
        (1,
        """
        CREATE TABLE players (id TEXT PRIMARY KEY, name TEXT NOT NULL, secret_hash BLOB NOT NULL, created_ms INTEGER NOT NULL);
        CREATE TABLE tickets (id TEXT PRIMARY KEY, player_id TEXT NOT NULL REFERENCES players(id), issued_ms INTEGER NOT NULL,
            state INTEGER NOT NULL, claimed_ms INTEGER, closed_ms INTEGER, reason TEXT);
        CREATE INDEX tickets_player ON tickets(player_id);
        CREATE TABLE runs (id INTEGER PRIMARY KEY AUTOINCREMENT, player_id TEXT NOT NULL REFERENCES players(id),
            ticket_id TEXT NOT NULL UNIQUE REFERENCES tickets(id), score REAL NOT NULL, outcome TEXT NOT NULL, seed INTEGER NOT NULL,
            frames INTEGER NOT NULL, seconds REAL NOT NULL, game TEXT NOT NULL, content TEXT NOT NULL, submitted_ms INTEGER NOT NULL);
        CREATE INDEX runs_player ON runs(player_id);
        CREATE TABLE replays (run_id INTEGER PRIMARY KEY REFERENCES runs(id), bytes BLOB NOT NULL);
        CREATE TABLE best (player_id TEXT PRIMARY KEY REFERENCES players(id), run_id INTEGER NOT NULL REFERENCES runs(id),
            score REAL NOT NULL, submitted_ms INTEGER NOT NULL);
        CREATE INDEX best_rank ON best(score DESC, submitted_ms, player_id);
        CREATE TABLE refusals (id INTEGER PRIMARY KEY AUTOINCREMENT, player_id TEXT, ticket_id TEXT, reason TEXT NOT NULL, at_ms INTEGER NOT NULL);
        CREATE TABLE meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
        """,
        """
        CREATE TABLE players (id TEXT PRIMARY KEY, name TEXT NOT NULL, secret_hash BYTEA NOT NULL, created_ms BIGINT NOT NULL);
        CREATE TABLE tickets (id TEXT PRIMARY KEY, player_id TEXT NOT NULL REFERENCES players(id), issued_ms BIGINT NOT NULL,
            state INTEGER NOT NULL, claimed_ms BIGINT, closed_ms BIGINT, reason TEXT);
        CREATE INDEX tickets_player ON tickets(player_id);
        CREATE TABLE runs (id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY, player_id TEXT NOT NULL REFERENCES players(id),
            ticket_id TEXT NOT NULL UNIQUE REFERENCES tickets(id), score DOUBLE PRECISION NOT NULL, outcome TEXT NOT NULL, seed INTEGER NOT NULL,
            frames INTEGER NOT NULL, seconds DOUBLE PRECISION NOT NULL, game TEXT NOT NULL, content TEXT NOT NULL, submitted_ms BIGINT NOT NULL);
        CREATE INDEX runs_player ON runs(player_id);
        CREATE TABLE replays (run_id BIGINT PRIMARY KEY REFERENCES runs(id), bytes BYTEA NOT NULL);
        CREATE TABLE best (player_id TEXT PRIMARY KEY REFERENCES players(id), run_id BIGINT NOT NULL REFERENCES runs(id),
            score DOUBLE PRECISION NOT NULL, submitted_ms BIGINT NOT NULL);
        CREATE INDEX best_rank ON best(score DESC, submitted_ms, player_id);
        CREATE TABLE refusals (id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY, player_id TEXT, ticket_id TEXT, reason TEXT NOT NULL, at_ms BIGINT NOT NULL);
        CREATE TABLE meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
        """),
        // A ticket gives its run's seed and a time it expires; tickets given before have no seed, so none can be used (expired at 0).
        (2,
        """
        ALTER TABLE tickets ADD COLUMN seed INTEGER;
        ALTER TABLE tickets ADD COLUMN expires_ms INTEGER NOT NULL DEFAULT 0;
        """,
        """
        ALTER TABLE tickets ADD COLUMN seed INTEGER, ADD COLUMN expires_ms BIGINT NOT NULL DEFAULT 0;
        """),
    ];

    /// <summary>
    /// Takes the last entry, not the largest number, so a new step belongs at the end.
    /// </summary>
    public static int Latest => Steps[^1].Version;

    /// <summary>Brings the schema up to <see cref="Latest"/> (or to <paramref name="upTo"/>, as an older server would); returns the versions it applied.</summary>
    public static async Task<IReadOnlyList<int>> ApplyAsync(Database db, CancellationToken ct = default, int? upTo = null)
    {
        return await db.WriteAsync(async (c, tx) =>
        {
            // The lock must come before the version is read: a server that read first and waited
            // afterwards would run steps the other had just applied. It is held until the
            // transaction ends, so there is no unlock call.
            if (db.Dialect == SqlDialect.Postgres)
                await Database.Command(c, tx, "SELECT pg_advisory_xact_lock(@k)", ("k", PostgresLock)).ExecuteNonQueryAsync(ct);
            // Times in milliseconds, such as 1700000000000, overflow PostgreSQL's 32-bit INTEGER,
            // while SQLite's INTEGER holds 64 bits.
            var bigint = db.Dialect == SqlDialect.Postgres ? "BIGINT" : "INTEGER";
            // This table cannot be one of the steps, since it is needed to find out which steps to
            // run. It is attempted at every start, hence IF NOT EXISTS.
            await Database.Command(c, tx, $"CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, applied_ms {bigint} NOT NULL)").ExecuteNonQueryAsync(ct);
            // An empty table gives 0, so a new database gets every step from version 1.
            var current = Convert.ToInt32(await Database.Command(c, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version").ExecuteScalarAsync(ct));
            // Refuses to start on tables this code does not know. The comparison is with Latest,
            // not upTo, so a database at 2 with upTo 1 raises no error and simply has nothing
            // applied.
            if (current > Latest)
                throw new InvalidOperationException($"the database is at schema version {current}, newer than this server knows ({Latest}); run a newer server");
            var applied = new List<int>();
            foreach (var (version, sqlite, postgres) in Steps)
            {
                // With the database at 1 and no upTo, step 1 is passed over and step 2 runs; on an
                // empty database with upTo 1, only step 1 runs.
                if (version <= current || version > (upTo ?? Latest)) continue;
                await Database.Command(c, tx, db.Dialect == SqlDialect.Postgres ? postgres : sqlite).ExecuteNonQueryAsync(ct);
                // Recorded in the same transaction as the step itself, so the version and the
                // tables move together.
                await Database.Command(c, tx, "INSERT INTO schema_version (version, applied_ms) VALUES (@v, @t)",
                    ("v", version), ("t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())).ExecuteNonQueryAsync(ct);
                applied.Add(version);
            }
            return (IReadOnlyList<int>)applied;
        }, ct);
    }

    /// <summary>
    /// Unlike ApplyAsync this does not create schema_version, so the query fails on a database that
    /// was never migrated.
    /// </summary>
    public static async Task<int> CurrentAsync(DbConnection c, CancellationToken ct = default) =>
        Convert.ToInt32(await Database.Command(c, null, "SELECT COALESCE(MAX(version), 0) FROM schema_version").ExecuteScalarAsync(ct));
}
