/*
 * Turns the process's arguments into one of three jobs: serving the leaderboard, acting as a
 * verification worker, or running a load drill. RunAsync parses them against the tree from Build
 * and invokes the matching action. For serving, Settings lays the given options over the
 * ServerSettings defaults, and ServeAsync builds the application and runs it until cancelled. The
 * static option fields are both registered in Build and used as keys in Settings, so a new server
 * option needs an entry in each.
 */
using System.CommandLine;
using RingRun.Server.Verification;

namespace RingRun.Server;

/// <summary>The server's commands: without one it serves the leaderboard until stopped.</summary>
public static class ServerCommandLine
{
    /// <summary>
    /// The server options are nullable and have no default of their own, so null means "not given"
    /// and Settings can fall back. The defaults quoted in the descriptions are only text; the
    /// values live in ServerSettings and must be changed together with it.
    /// </summary>
    private static readonly Option<string?> UrlsOption = new("--urls") { Description = "Where to listen (default http://127.0.0.1:5080)", HelpName = "URLS" };
    private static readonly Option<string?> DataOption = new("--data-dir")
    {
        Description = $"The folder of the SQLite database (default ${ServerSettings.DataVariable}, else the user's local data folder/RingRun.Server)",
        HelpName = "DIR",
    };
    /// <summary>
    /// Registered on both the root command and the drill.
    /// </summary>
    private static readonly Option<string?> DbOption = new("--db")
    {
        Description = $"A PostgreSQL connection string, to share one database among servers (default ${ServerSettings.DbVariable}; without either: SQLite)",
        HelpName = "CONNECTION",
    };
    private static readonly Option<string?> ContentOption = new("--content") { Description = "The game content runs are played on (default: the game's)", HelpName = "DIR" };
    private static readonly Option<int?> WorkersOption = new("--workers") { Description = "Runs re-played at once, one worker process each (default: the processors, at most 8)", HelpName = "N" };
    private static readonly Option<int?> WaitingOption = new("--waiting") { Description = "Submissions that may wait for a worker before the answer is \"busy\" (default 32)", HelpName = "N" };
    /// <summary>
    /// Also decides when a claimed ticket counts as stale in RunSubmissions: twice the budget but
    /// at least 60 s, so 30 gives 60 s and 45 gives 90 s.
    /// </summary>
    private static readonly Option<double?> BudgetOption = new("--cpu-budget") { Description = "CPU seconds a replay may take to re-play (default 30)", HelpName = "SECONDS" };
    /// <summary>
    /// With 5, a run lasting 100 s is refused as too fast if it arrives less than 95 s after its
    /// ticket was issued.
    /// </summary>
    private static readonly Option<double?> LeewayOption = new("--leeway") { Description = "How much sooner than its length a run may come after its ticket (default 5)", HelpName = "SECONDS" };
    private static readonly Option<double?> TicketHoursOption = new("--ticket-hours") { Description = "How long a ticket stays good: its run must arrive within this (default 6)", HelpName = "HOURS" };
    // The load drill's: its clients send runs recorded beforehand on seeds 1 to N.
    private static readonly Option<int?> SeedPoolOption = new("--seed-pool") { Hidden = true };
    private static readonly Option<int?> PlayerRateOption = new("--player-rate") { Description = "Tickets and submissions per player per minute (default 60)", HelpName = "N" };
    private static readonly Option<int?> AddressRateOption = new("--address-rate") { Description = "Requests per address per minute (default 600)", HelpName = "N" };

    public static RootCommand Build()
    {
        var root = new RootCommand("RingRun's online leaderboard: it accepts a run only after playing its replay again.")
        {
            UrlsOption, DataOption, DbOption, ContentOption, WorkersOption, WaitingOption, BudgetOption, LeewayOption, TicketHoursOption, SeedPoolOption,
            PlayerRateOption, AddressRateOption,
        };
        root.SetAction((r, ct) => ServeAsync(Settings(r), ct));

        // Standard output carries the verdicts here, so anything else printed to it would mix with
        // them.
        var worker = new Command(WorkerProtocol.Command, "A verification worker, started by the server itself: replays in on standard input, verdicts out") { Hidden = true };
        // Separate from ContentOption because a worker must be told its content. Parsing fails
        // without it, which is why the null-forgiving read below holds.
        var workerContent = new Option<string>("--content") { Required = true };
        worker.Options.Add(workerContent);
        worker.SetAction((r, _) => VerifyWorker.RunAsync(r.GetValue(workerContent)!));
        root.Subcommands.Add(worker);

        var clients = new Option<int>("--clients") { Description = "Concurrent clients (default 32)", DefaultValueFactory = _ => 32 };
        var count = new Option<int>("--submissions") { Description = "Submissions in all, at most (default 600)", DefaultValueFactory = _ => 600 };
        var seconds = new Option<double>("--seconds") { Description = "Seconds of traffic, at most (default 60)", DefaultValueFactory = _ => 60 };
        // Shares its name with the server's option but belongs to the drill command, with its own
        // default and no null case.
        var workers = new Option<int>("--workers") { Description = "Verification workers per server (default 4)", DefaultValueFactory = _ => 4 };
        var cheatEvery = new Option<int>("--cheat-every") { Description = "Every Nth submission of a client is a doctored run (default 10)", DefaultValueFactory = _ => 10 };
        var drill = new Command("drill", "Load drill on the loopback address: one server on SQLite, or with --db two sharing that PostgreSQL; stops by itself")
        {
            clients, count, seconds, workers, cheatEvery, DbOption,
        };
        // Values outside the limits are pulled in, not refused: 0 clients becomes 1 and 5000
        // becomes 1000. The cheat interval has only a floor, so -3 becomes 0. The connection
        // string is taken from the option alone, without the environment fallback Settings uses.
        drill.SetAction((r, _) => Drill.LoadDrill.RunAsync(new Drill.LoadDrill.Options(
            Math.Clamp(r.GetValue(clients), 1, 1000), Math.Clamp(r.GetValue(count), 1, 100_000), Math.Clamp(r.GetValue(seconds), 1, 600),
            Math.Clamp(r.GetValue(workers), 1, 16), r.GetValue(DbOption), Math.Max(0, r.GetValue(cheatEvery))), Console.Out));
        root.Subcommands.Add(drill);
        return root;
    }

    public static Task<int> RunAsync(string[] args) => Build().Parse(args).InvokeAsync();

    /// <summary>
    /// A number out of range is treated as not given: --workers 0 keeps the default. Waiting and
    /// leeway accept 0 as a real value, so only negatives fall back there.
    /// </summary>
    private static ServerSettings Settings(ParseResult r)
    {
        var d = new ServerSettings();
        // A blank --db still counts as given, so it hides the environment variable; the blank
        // check below then turns it into null, which selects SQLite.
        var db = r.GetValue(DbOption) ?? Environment.GetEnvironmentVariable(ServerSettings.DbVariable);
        return d with
        {
            Urls = r.GetValue(UrlsOption) ?? d.Urls,
            DataDirectory = r.GetValue(DataOption) ?? d.DataDirectory,
            Postgres = string.IsNullOrWhiteSpace(db) ? null : db,
            ContentDirectory = r.GetValue(ContentOption),
            Workers = r.GetValue(WorkersOption) is { } w and > 0 ? w : d.Workers,
            Waiting = r.GetValue(WaitingOption) is { } q and >= 0 ? q : d.Waiting,
            CpuBudgetSeconds = r.GetValue(BudgetOption) is { } b and > 0 ? b : d.CpuBudgetSeconds,
            LeewaySeconds = r.GetValue(LeewayOption) is { } l and >= 0 ? l : d.LeewaySeconds,
            TicketHours = r.GetValue(TicketHoursOption) is { } h and > 0 ? h : d.TicketHours,
            SeedPool = r.GetValue(SeedPoolOption) is { } sp and > 0 ? sp : d.SeedPool,
            PlayerWritesPerMinute = r.GetValue(PlayerRateOption) is { } p and > 0 ? p : d.PlayerWritesPerMinute,
            AddressRequestsPerMinute = r.GetValue(AddressRateOption) is { } a and > 0 ? a : d.AddressRequestsPerMinute,
        };
    }

    private static async Task<int> ServeAsync(ServerSettings settings, CancellationToken ct)
    {
        WebApplication app;
        // Only building the application is guarded. The listed exceptions become one line on
        // standard error and exit code 1; others propagate, as do errors from RunAsync, such as a
        // port already in use.
        try { app = await ServerApp.CreateAsync(settings, GameVerifier.Create); }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("the leaderboard cannot start: " + e.Message);
            return 1;
        }
        await app.RunAsync(ct);
        return 0;
    }
}
