/*
 * Assembles the web service in an order its parts depend on: host and logging, the caller's
 * configure hook, the migrated database, the key, the service registrations, then middleware and
 * routes. CreateAsync does all of this and returns an application that is built but not yet
 * listening. Each request passes the database-error handler first, then the rate limiter, then an
 * endpoint from Map. The endpoints are thin: they check query ranges and hand over to singletons
 * that share one Database.
 */
using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using RingRun.Server.Players;
using RingRun.Server.Runs;
using RingRun.Server.Storage;
using RingRun.Server.Verification;

namespace RingRun.Server;

/// <summary>
/// Builds the service: the database opened and migrated, the secrets' key, the verifier and
/// its pool, the rate limits, and the endpoints. The process keeps nothing that matters
/// outside the database, so any number of them may share one PostgreSQL.
/// </summary>
public static class ServerApp
{
    /// <summary>
    /// Ties the policy defined in Limits to the routes in Map that require it.
    /// </summary>
    public const string PlayerPolicy = "player";

    /// <summary>
    /// The database is opened and migrated before the application exists, so a failure there comes
    /// out of this call and not out of a request. The caller still has to run the result.
    /// </summary>
    public static async Task<WebApplication> CreateAsync(ServerSettings settings, Func<ServerSettings, ILogger, IRunVerifier> verifier,
        Action<WebApplicationBuilder>? configure = null, string[]? args = null)
    {
        var builder = WebApplication.CreateSlimBuilder(args ?? []);
        builder.WebHost.UseUrls(settings.Urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Kestrel's cap sits 1 KB above the replay limit (1,048,576 + 1,024 = 1,049,600 by
            // default), so a body slightly too large still reaches SubmitAsync and can get the
            // service's own too-large answer.
            k.Limits.MaxRequestBodySize = settings.MaxReplayBytes + 1024;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddJsonConsole(o =>
        {
            // The Z is literal text in this format, so it is true only while UseUtcTimestamp stays
            // on.
            o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
            o.UseUtcTimestamp = true;
        });
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // Runs before the registrations below, so a TimeProvider or RunSeeds added here is found
        // by the TryAdd helpers and kept. For the other services the later registration wins.
        configure?.Invoke(builder);

        var db = settings.Postgres != null ? Database.OpenPostgres(settings.Postgres) : Database.OpenSqlite(settings.DataDirectory);
        // Must come before the store is used, since the key lookup below already reads and writes
        // through it.
        await Migrations.ApplyAsync(db);
        var store = new LeaderboardStore(db);
        // The environment variable wins. Without a key there, a fresh 32-byte candidate is offered
        // to the store, and the key used is what the store returns, not the candidate.
        var key = PlayerSecrets.ParseKey(Environment.GetEnvironmentVariable(PlayerSecrets.KeyVariable))
            ?? Convert.FromBase64String(await store.MetaSetOnceAsync(PlayerSecrets.MetaKey, Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32))));

        var s = builder.Services;
        s.AddSingleton(settings);
        s.AddSingleton(db);
        s.AddSingleton(store);
        s.AddSingleton(new PlayerSecrets(key));
        // Registered as a factory because it needs the container's logger factory. It is built
        // when first resolved, which happens further down, before the application is returned.
        s.AddSingleton(sp => verifier(settings, sp.GetRequiredService<ILoggerFactory>().CreateLogger("RingRun.Server.Verification")));
        s.AddSingleton(new VerificationPool(settings.Workers, settings.Waiting));
        s.TryAddTimeProvider();
        s.AddSingleton<PlayerAuth>();
        s.AddSingleton<PlayerRegistration>();
        s.AddSingleton<RunSubmissions>();
        s.TryAddRunSeeds();
        s.AddSingleton<RunTickets>();
        s.AddRateLimiter(o => Limits(o, settings));

        var app = builder.Build();
        // A database that cannot answer now is "busy, retry" for the game, which keeps its run queued.
        app.Use(async (http, next) =>
        {
            // Added first, so it wraps the limiter and the endpoints. Once a response has started
            // its status and headers are fixed, so the filter below lets the exception pass.
            try { await next(http); }
            catch (System.Data.Common.DbException e) when (!http.Response.HasStarted)
            {
                app.Logger.LogWarning("database unavailable for {Path}: {Error}", http.Request.Path.Value, e.Message);
                // Drops any status, headers or buffered body an endpoint had set before it failed.
                http.Response.Clear();
                await new Answer(Refusal.Busy, "busy, retry").ToResult(retryAfterSeconds: 2).ExecuteAsync(http);
            }
        });
        // The workers start with the service, so readiness says when they are up.
        app.Services.GetRequiredService<IRunVerifier>();
        // The limiter finds a route's policy on the matched endpoint; WebApplication puts routing
        // ahead of the middleware added here.
        app.UseRateLimiter();
        Map(app, settings);
        app.Logger.LogInformation("leaderboard on {Database}, schema {Version}, {Workers} verification workers", db.Describe(), Migrations.Latest, settings.Workers);
        return app;
    }

    private static void TryAddTimeProvider(this IServiceCollection s)
    {
        // The test is on the service type, so a substitute clock must be registered as
        // TimeProvider itself to count.
        if (!s.Any(d => d.ServiceType == typeof(TimeProvider))) s.AddSingleton(TimeProvider.System);
    }

    private static void TryAddRunSeeds(this IServiceCollection s)
    {
        // Next is virtual, so a subclass registered as RunSeeds can replace how seeds are drawn.
        if (!s.Any(d => d.ServiceType == typeof(RunSeeds))) s.AddSingleton<RunSeeds>();
    }

    /// <summary>
    /// The global limit counts every request by address; the named policy is an extra bucket on the
    /// routes that ask for it. By default an address holds 600 tokens and regains 10 a second, and
    /// a player holds 60 and regains one a second. Requests whose Authorization header is missing
    /// or longer than 300 characters share one bucket.
    /// </summary>
    private static void Limits(RateLimiterOptions o, ServerSettings settings)
    {
        o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        o.OnRejected = async (ctx, ct) =>
        {
            // Rounds up to whole seconds and never below 1: 0.2 s becomes 1, 1.2 s becomes 2, and
            // a lease without the metadata gives 1.
            var after = ctx.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)) : 1;
            ctx.HttpContext.Response.Headers.RetryAfter = after.ToString(CultureInfo.InvariantCulture);
            // Written straight to the response, which keeps the 429 set above; Refusal.Status has
            // no arm for this reason and would give 422.
            await ctx.HttpContext.Response.WriteAsJsonAsync(new Answer("rate-limited", "too many requests, retry later"), ct);
        };
        o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(http =>
            RateLimitPartition.GetTokenBucketLimiter(http.Connection.RemoteIpAddress?.ToString() ?? "-", _ => Bucket(settings.AddressRequestsPerMinute)));
        // The partition is the whole token as sent: a forged id with a wrong secret spends its own bucket, not the player's.
        o.AddPolicy(PlayerPolicy, http =>
            RateLimitPartition.GetTokenBucketLimiter("p:" + (http.Request.Headers.Authorization.ToString() is { Length: > 0 and <= 300 } a ? a : "-"),
                _ => Bucket(settings.PlayerWritesPerMinute)));
    }

    // A minute's allowance may be spent at once, and comes back a share every second.
    private static TokenBucketRateLimiterOptions Bucket(int perMinute) => new()
    {
        TokenLimit = Math.Max(1, perMinute),
        TokensPerPeriod = Math.Max(1, perMinute / 60),
        ReplenishmentPeriod = TimeSpan.FromSeconds(Math.Max(1, 60.0 / perMinute)),
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    private static void Map(WebApplication app, ServerSettings settings)
    {
        // Does not query the database, unlike /ready.
        app.MapGet("/health", (IRunVerifier v) => Results.Ok(new { status = "up", content = v.ContentHash }));
        app.MapGet("/ready", async (Database db, IRunVerifier v, CancellationToken ct) =>
        {
            string? problem = null;
            try
            {
                var version = await db.ReadAsync(c => Migrations.CurrentAsync(c, ct), ct);
                // Any difference counts, so a schema newer than this process knows also makes it
                // not ready.
                if (version != Migrations.Latest) problem = $"schema at version {version}, expected {Migrations.Latest}";
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException) { problem = "database: " + e.Message; }
            if (problem == null && !v.Ready) problem = "the verification workers are not up";
            return problem == null ? Results.Ok(new { status = "ready" }) : Results.Json(new { status = "not ready", problem }, statusCode: 503);
        });

        // Only the address limit applies to registration; the next two routes also spend the
        // player's bucket.
        app.MapPost("/api/players", (HttpContext http, PlayerRegistration r, CancellationToken ct) => r.RegisterAsync(http, ct));
        app.MapPost("/api/tickets", (HttpContext http, RunTickets tickets, CancellationToken ct) => tickets.IssueAsync(http, ct)).RequireRateLimiting(PlayerPolicy);
        app.MapPost("/api/runs", (HttpContext http, RunSubmissions runs, CancellationToken ct) => runs.SubmitAsync(http, ct)).RequireRateLimiting(PlayerPolicy);

        app.MapGet("/api/leaderboard", async (int? top, LeaderboardStore store, CancellationToken ct) =>
        {
            var n = top ?? 10;
            // Out-of-range values are refused, not clamped: with MaxTop 100, both 0 and 101 fail.
            // MaxTop must stay at 10 or more, or a request without top would be refused as well.
            if (n < 1 || n > settings.MaxTop) return new Answer(Refusal.BodyInvalid, $"top is 1 to {settings.MaxTop}").ToResult();
            return Results.Ok(new { rows = (await store.TopAsync(n, ct)).Select(Row) });
        });
        app.MapGet("/api/players/{id}/rank", async (string id, int? around, LeaderboardStore store, CancellationToken ct) =>
        {
            var k = around ?? 5;
            // Zero is valid; RunSubmissions passes it when it needs only the rank.
            if (k < 0 || k > 50) return new Answer(Refusal.BodyInvalid, "around is 0 to 50").ToResult();
            // An overlong id gets the same 404 as a player without a rank, and costs no query.
            if (id.Length > 64) return Results.NotFound();
            var found = await store.RankAsync(id, k, ct);
            return found is { } f ? Results.Ok(new { rank = f.Rank, rows = f.Rows.Select(Row) }) : Results.NotFound();
        });
        app.MapGet("/api/runs/{id:long}/replay", async (long id, LeaderboardStore store, CancellationToken ct) =>
            await store.ReplayAsync(id, ct) is { } bytes ? Results.File(bytes, "application/octet-stream", $"run-{id}.ringreplay") : Results.NotFound());
    }

    /// <summary>
    /// These property names are the JSON both leaderboard routes return, so renaming one changes
    /// what clients read.
    /// </summary>
    private static object Row(BoardRow r) => new { rank = r.Rank, player = r.PlayerId, name = r.Name, run = r.RunId, score = r.Score, submitted = DateTimeOffset.FromUnixTimeMilliseconds(r.SubmittedMs) };
}
