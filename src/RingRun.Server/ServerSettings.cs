namespace RingRun.Server;

/// <summary>How one server process runs; every value has a command-line option and most an environment variable.</summary>
public sealed record ServerSettings
{
    public const string DataVariable = "RINGRUN_SERVER_DATA";
    public const string DbVariable = "RINGRUN_SERVER_DB";

    /// <summary>Where it listens; loopback unless told otherwise.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:5080";
    /// <summary>The SQLite database's folder (and nothing else of the server's).</summary>
    public string DataDirectory { get; init; } = DefaultDataDirectory();
    /// <summary>A PostgreSQL connection string; null keeps SQLite.</summary>
    public string? Postgres { get; init; }
    /// <summary>The game content runs are played on; null finds the game's.</summary>
    public string? ContentDirectory { get; init; }
    /// <summary>Re-simulations at once: one worker process each.</summary>
    public int Workers { get; init; } = Math.Clamp(Environment.ProcessorCount, 1, 8);
    /// <summary>Submissions that may wait for a worker before the service answers "busy".</summary>
    public int Waiting { get; init; } = 32;
    /// <summary>CPU seconds a replay may take to be played again.</summary>
    public double CpuBudgetSeconds { get; init; } = 30;
    /// <summary>How much sooner than its simulated duration a run may arrive after its ticket (clock steps, latency).</summary>
    public double LeewaySeconds { get; init; } = 5;
    /// <summary>How long a ticket stays good after it is given: its run must reach the server within this.</summary>
    public double TicketHours { get; init; } = 6;
    /// <summary>Above 0, run seeds are drawn from 1 to this many only: the load drill's, which sends runs recorded beforehand. 0 (all seeds) in service.</summary>
    public int SeedPool { get; init; }
    public int MaxReplayBytes { get; init; } = 1 << 20;
    public int MaxJsonBytes { get; init; } = 4096;
    /// <summary>Writes (tickets, submissions) a player may make per minute.</summary>
    public int PlayerWritesPerMinute { get; init; } = 60;
    /// <summary>Requests one address may make per minute.</summary>
    public int AddressRequestsPerMinute { get; init; } = 600;
    public int MaxTop { get; init; } = 100;

    public static string DefaultDataDirectory()
    {
        var env = Environment.GetEnvironmentVariable(DataVariable);
        if (!string.IsNullOrWhiteSpace(env)) return env;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "RingRun.Server");
    }
}
