/*
 * Starts the whole leaderboard service in memory for a test and offers the steps a game client
 * takes against it. StartAsync picks or creates a SQLite folder or a PostgreSQL schema, replaces
 * the clock, the seeds and the run verifier with the test's own, and starts the host. A test then
 * goes through RegisterAsync, TicketAsync and SubmitAsync in that order, since a ticket needs a
 * player's credentials and a submission carries both. DisposeAsync stops the host and removes only
 * the storage that StartAsync created itself.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.DependencyInjection;
using RingRun.Server.Storage;
using RingRun.Server.Verification;

namespace RingRun.Server.Tests;

/// <summary>One leaderboard service in the framework's in-memory test host, on a fresh database of the given kind.</summary>
public sealed class TestLeaderboard : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// Null unless StartAsync made the folder itself; DisposeAsync deletes whatever is named here,
    /// so a caller's folder must not be stored. The same rule holds for the schema in the next
    /// field.
    /// </summary>
    private readonly string? _folder;
    private readonly string? _postgres;

    private TestLeaderboard(WebApplication app, string? folder, string? postgres, ManualClock clock, TestSeeds seeds)
    {
        _app = app;
        _folder = folder;
        _postgres = postgres;
        Clock = clock;
        Seeds = seeds;
        Client = app.GetTestClient();
    }

    /// <summary>The seed every ticket gives until a test sets another.</summary>
    public sealed class TestSeeds(int seed) : Runs.RunSeeds(new ServerSettings())
    {
        public int Seed { get; set; } = seed;
        public override int Next() => Seed;
    }

    public HttpClient Client { get; }
    public ManualClock Clock { get; }
    public TestSeeds Seeds { get; }
    public ServerSettings Settings => _app.Services.GetRequiredService<ServerSettings>();
    public LeaderboardStore Store => _app.Services.GetRequiredService<LeaderboardStore>();
    /// <summary>
    /// Each read asks the test server for another handler into the in-memory host, for code that
    /// builds its own HTTP client or routes through TestNetwork.
    /// </summary>
    public HttpMessageHandler Handler => _app.GetTestServer().CreateHandler();

    /// <summary>
    /// Passing the folder or schema of another instance starts a service on the same data, as a
    /// restart test needs; the caller then has to clean it up.
    /// </summary>
    public static async Task<TestLeaderboard> StartAsync(Backend backend, IRunVerifier verifier, Func<ServerSettings, ServerSettings>? adjust = null,
        string? folder = null, string? postgres = null, int seed = FakeReplays.Seed)
    {
        // Ownership is decided before the ??= below fills the variable in; afterwards a created
        // folder could not be told from a given one. The schema follows the same order.
        var ownFolder = folder == null && backend == Backend.Sqlite;
        folder ??= backend == Backend.Sqlite ? Directory.CreateTempSubdirectory("ringrun-server-").FullName : null;
        var ownSchema = postgres == null && backend == Backend.Postgres;
        if (backend == Backend.Postgres) postgres ??= await PostgresForTests.NewSchemaAsync();
        var settings = new ServerSettings { DataDirectory = folder ?? "", Postgres = postgres, Workers = 2, Waiting = 2 };
        // Runs last, so a test can override the defaults above, including the storage and the
        // worker limits.
        if (adjust != null) settings = adjust(settings);
        var clock = new ManualClock();
        var seeds = new TestSeeds(seed);
        var app = await ServerApp.CreateAsync(settings, (_, _) => verifier, b =>
        {
            // These registrations swap the network listener for the in-memory server and put the
            // test's clock and seeds in place, so time and seeds change only when the test says
            // so.
            b.WebHost.UseTestServer();
            b.Logging.ClearProviders();
            b.Services.AddSingleton<TimeProvider>(clock);
            b.Services.AddSingleton<Runs.RunSeeds>(seeds);
        });
        await app.StartAsync();
        return new TestLeaderboard(app, ownFolder ? folder : null, ownSchema ? postgres : null, clock, seeds);
    }

    public sealed record Player(string Id, string Secret, string Name)
    {
        public AuthenticationHeaderValue Auth => new("Bearer", Id + "." + Secret);
    }

    public async Task<Player> RegisterAsync(string name = "Ada")
    {
        var r = await Client.PostAsJsonAsync("/api/players", new { name });
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        var j = await r.Content.ReadFromJsonAsync<JsonElement>();
        // The name is read from the answer, not from the argument, so a test sees what the server
        // says it registered.
        return new Player(j.GetProperty("id").GetString()!, j.GetProperty("secret").GetString()!, j.GetProperty("name").GetString()!);
    }

    public async Task<string> TicketAsync(Player p)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, "/api/tickets") { Headers = { Authorization = p.Auth } };
        var r = await Client.SendAsync(req);
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        return (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("ticket").GetString()!;
    }

    /// <summary>Sends a replay under a ticket, named in its header as the game does (or, <paramref name="inAddress"/>, in the query string as it must not be).</summary>
    public async Task<(HttpStatusCode Status, JsonElement Body, HttpResponseMessage Response)> SubmitAsync(Player p, string ticket, byte[] replay, bool inAddress = false)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, inAddress ? "/api/runs?ticket=" + Uri.EscapeDataString(ticket) : "/api/runs")
        {
            Headers = { Authorization = p.Auth },
            Content = new ByteArrayContent(replay) { Headers = { ContentType = new MediaTypeHeaderValue("application/octet-stream") } },
        };
        if (!inAddress) req.Headers.Add(Runs.RunTickets.Header, ticket);
        var r = await Client.SendAsync(req);
        var text = await r.Content.ReadAsStringAsync();
        // An empty body becomes a default JsonElement, whose ValueKind is Undefined; parsing an
        // empty text would throw. Clone detaches the element from its JsonDocument, so it stays
        // readable without it.
        return (r.StatusCode, text.Length > 0 ? JsonDocument.Parse(text).RootElement.Clone() : default, r);
    }

    /// <summary>
    /// Checks the kind first because TryGetProperty throws on anything but an object; an empty
    /// answer, an array or an object without a reason gives "".
    /// </summary>
    public static string Reason((HttpStatusCode, JsonElement Body, HttpResponseMessage) answer) =>
        answer.Body.ValueKind == JsonValueKind.Object && answer.Body.TryGetProperty("reason", out var r) ? r.GetString()! : "";

    /// <summary>
    /// The host is stopped and disposed before its storage goes, so the running service does not
    /// lose its database under it.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        if (_postgres != null) await PostgresForTests.DropSchemaAsync(_postgres);
        if (_folder != null)
        {
            // Pooled SQLite connections keep the database file open after they are closed, which
            // can block the delete. This empties the pools of the whole process, not only this
            // instance's.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // A file still in use leaves the folder behind instead of failing a test that has
            // already finished.
            try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
        }
    }
}
