using Npgsql;

namespace RingRun.Server.Storage;

/// <summary>Throw-away schemas in a PostgreSQL database, so a drill or a test has tables of its own beside anyone else's.</summary>
public static class PostgresSchemas
{
    /// <summary>Creates a fresh schema and returns the connection string that uses it.</summary>
    public static async Task<string> CreateAsync(string connectionString, string prefix)
    {
        var schema = prefix + Guid.NewGuid().ToString("N")[..12];
        await using var c = new NpgsqlConnection(connectionString);
        await c.OpenAsync();
        // The name is ours (a prefix and hex digits); identifiers cannot be parameters.
        await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
        await cmd.ExecuteNonQueryAsync();
        return new NpgsqlConnectionStringBuilder(connectionString) { SearchPath = schema }.ToString();
    }

    /// <summary>Drops the schema a connection string from <see cref="CreateAsync"/> uses, with everything in it.</summary>
    public static async Task DropAsync(string schemaConnectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(schemaConnectionString);
        var schema = b.SearchPath!;
        NpgsqlConnection.ClearAllPools();
        b.SearchPath = null;
        await using var c = new NpgsqlConnection(b.ToString());
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", c);
        await cmd.ExecuteNonQueryAsync();
    }
}
