using Npgsql;

namespace RingRun.Server.Tests;

/// <summary>
/// The PostgreSQL the suite also runs on: RINGRUN_TEST_POSTGRES, else a local server with the
/// role and database .ci/run creates. Each test gets a schema of its own, dropped after it.
/// </summary>
public static class PostgresForTests
{
    public const string Variable = "RINGRUN_TEST_POSTGRES";
    public const string Default = "Host=127.0.0.1;Port=5432;Username=ringrun;Password=ringrun;Database=ringrun_test";

    public static string ConnectionString => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : Default;

    private static readonly Lazy<string?> Unreachable = new(() =>
    {
        try
        {
            using var c = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(ConnectionString) { Timeout = 3 }.ToString());
            c.Open();
            return null;
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or ArgumentException)
        {
            return $"no PostgreSQL reachable at {Variable} or {Default} ({e.Message})";
        }
    });

    /// <summary>Why the PostgreSQL tests cannot run here, or null when they can.</summary>
    public static string? SkipReason => Unreachable.Value;

    public static Task<string> NewSchemaAsync() => Storage.PostgresSchemas.CreateAsync(ConnectionString, "t_");

    public static Task DropSchemaAsync(string connectionString) => Storage.PostgresSchemas.DropAsync(connectionString);
}
