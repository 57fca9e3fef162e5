/*
 * Selects the database that a test's leaderboard server runs on.
 */
namespace RingRun.Server.Tests;

public enum Backend
{
    Sqlite,
    Postgres,
}
