namespace RingRun.Server.Storage;

/// <summary>The two databases the service runs on; the schema and queries differ only in column types and locking.</summary>
public enum SqlDialect
{
    Sqlite,
    Postgres,
}
