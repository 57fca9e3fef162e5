/*
 * Exercises the leaderboard service's rules over HTTP: tickets, submissions, ranking, refusals and
 * retries. Each test of the suite starts its own TestLeaderboard on the backend its subclass
 * passes in, with FakeReplays playing the part of the replay check. The usual path is to register
 * a player, take a ticket, advance the server's clock, submit the bytes of a Fake, and then read
 * the board or the store. Tests move server.Clock instead of waiting. RunSeedsTests stands apart
 * and draws seeds without a server.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using RingRun.Server.Storage;
using static RingRun.Server.Tests.FakeReplays;

namespace RingRun.Server.Tests;

/// <summary>The service's rules through HTTP, on each database: the same tests for SQLite and PostgreSQL.</summary>
public abstract class LeaderboardSuite(Backend backend)
{
    /// <summary>
    /// A test passes its own verifier when it has to hold a replay and let it go later; adjust
    /// returns a changed copy of the settings, for limits small enough to reach in a test.
    /// </summary>
    private Task<TestLeaderboard> Start(FakeReplays? verifier = null, Func<ServerSettings, ServerSettings>? adjust = null) =>
        TestLeaderboard.StartAsync(backend, verifier ?? new FakeReplays(), adjust);

    [SuiteFact]
    public async Task A_run_goes_from_ticket_to_the_board_and_its_replay_can_be_fetched()
    {
        await using var server = await Start();
        var ada = await server.RegisterAsync("Ada");
        var ticket = await server.TicketAsync(ada);
        // The ticket is 61 s old when a run of 60 s is submitted on it, so the run fits into the
        // time since the ticket was issued.
        server.Clock.Advance(61);
        var replay = Bytes(new Fake(Score: 42.5f, Replayed: 42.5f, Seconds: 60));
        var answer = await server.SubmitAsync(ada, ticket, replay);
        Assert.Equal(HttpStatusCode.Created, answer.Status);
        Assert.Equal(1, answer.Body.GetProperty("rank").GetInt64());

        var top = await server.Client.GetFromJsonAsync<JsonElement>("/api/leaderboard?top=5");
        var row = Assert.Single(top.GetProperty("rows").EnumerateArray());
        Assert.Equal("Ada", row.GetProperty("name").GetString());
        Assert.Equal(42.5, row.GetProperty("score").GetDouble());
        var run = row.GetProperty("run").GetInt64();
        Assert.Equal(replay, await server.Client.GetByteArrayAsync($"/api/runs/{run}/replay"));
        // One run is stored, so the number after it belongs to none.
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync($"/api/runs/{run + 1}/replay")).StatusCode);
    }

    /// <summary>
    /// Six submissions by five players must leave five rows. Ada's 20 does not replace her 50, and
    /// Bo stays above Cy although both have 70, because his run was accepted first.
    /// </summary>
    [SuiteFact]
    public async Task The_board_keeps_each_players_best_and_ranks_ties_by_who_came_first()
    {
        await using var server = await Start();
        var players = new List<TestLeaderboard.Player>();
        // Scores in submission order: Cy ties Bo later, Ada's second run is worse than her first.
        foreach (var (name, score) in new[] { ("Ada", 50f), ("Bo", 70f), ("Cy", 70f), ("Ada", 20f), ("Di", 10f), ("Ed", 90f) })
        {
            // Ada comes up twice in the list; her second run must be sent by the player already
            // registered, or the board would have two Adas.
            var p = players.Find(x => x.Name == name) ?? await server.RegisterAsync(name);
            if (!players.Contains(p)) players.Add(p);
            var t = await server.TicketAsync(p);
            // Besides ageing the ticket, this puts 61 s between one submission and the next, so
            // the tied runs have different times.
            server.Clock.Advance(61);
            Assert.Equal(HttpStatusCode.Created, (await server.SubmitAsync(p, t, Bytes(new Fake(Score: score, Replayed: score)))).Status);
        }
        var top = await server.Client.GetFromJsonAsync<JsonElement>("/api/leaderboard?top=10");
        Assert.Equal(["Ed 90", "Bo 70", "Cy 70", "Ada 50", "Di 10"],
            top.GetProperty("rows").EnumerateArray().Select(r => $"{r.GetProperty("name").GetString()} {r.GetProperty("score").GetDouble()}"));

        var cy = players.Find(x => x.Name == "Cy")!;
        // One neighbour on each side of rank 3 gives ranks 2 to 4. The tie does not share a rank:
        // Bo is 2 and Cy is 3.
        var around = await server.Client.GetFromJsonAsync<JsonElement>($"/api/players/{cy.Id}/rank?around=1");
        Assert.Equal(3, around.GetProperty("rank").GetInt64());
        Assert.Equal(["Bo", "Cy", "Ada"], around.GetProperty("rows").EnumerateArray().Select(r => r.GetProperty("name").GetString()));
        // Nobody stands above rank 1, so the window is cut at the top: two neighbours a side give
        // three rows here, not five.
        var first = await server.Client.GetFromJsonAsync<JsonElement>($"/api/players/{players.Find(x => x.Name == "Ed")!.Id}/rank?around=2");
        Assert.Equal(["Ed", "Bo", "Cy"], first.GetProperty("rows").EnumerateArray().Select(r => r.GetProperty("name").GetString()));
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync("/api/players/nobody/rank")).StatusCode);
    }

    // Doctored replays of real runs are refused in ReplayCheckSuite; these are the service's own rules.
    public enum Cheat
    {
        NotARun,
        UnknownTicket,
        WrongSecret,
        TicketInTheAddress,
        OnAnotherSeed,
        NamingAnotherPlayer,
    }

    /// <summary>
    /// Each way to cheat comes with the exact status and reason expected, so that a refusal by some
    /// other rule does not pass for the right one.
    /// </summary>
    public static TheoryData<Cheat, HttpStatusCode, string> Cheats => new()
    {
        { Cheat.NotARun, HttpStatusCode.UnprocessableEntity, "not-a-run" },
        { Cheat.UnknownTicket, HttpStatusCode.NotFound, "ticket-unknown" },
        { Cheat.WrongSecret, HttpStatusCode.Unauthorized, "unauthorized" },
        { Cheat.TicketInTheAddress, HttpStatusCode.BadRequest, "no-ticket" },
        { Cheat.OnAnotherSeed, HttpStatusCode.UnprocessableEntity, "seed-mismatch" },
        { Cheat.NamingAnotherPlayer, HttpStatusCode.UnprocessableEntity, "player-mismatch" },
    };

    [SuiteTheory]
    [MemberData(nameof(Cheats))]
    public async Task A_cheat_is_refused_with_its_reason_and_leaves_the_board_as_it_was(Cheat cheat, HttpStatusCode status, string reason)
    {
        await using var server = await Start();
        var ada = await server.RegisterAsync("Ada");
        var bo = await server.RegisterAsync("Bo");
        var ticket = await server.TicketAsync(ada);
        server.Clock.Advance(61);
        // Breaks no rule as it stands: the replayed score equals the claimed one and the seed is
        // the ticket's. Each cheat changes a single thing, so the refusal can be put down to that
        // change.
        var good = new Fake(Score: 30, Replayed: 30, Seconds: 60);
        var who = ada;
        byte[] replay = Bytes(good);
        // TicketInTheAddress has no case because its replay, ticket and player are all in order;
        // only the way the ticket is sent differs, through inAddress below.
        switch (cheat)
        {
            case Cheat.NotARun: replay = Bytes(good with { Run = false }); break;
            case Cheat.UnknownTicket: ticket = "f00d"; break;
            // Bo's secret is a real one, so this shows that a secret counts only together with its
            // own player's id.
            case Cheat.WrongSecret: who = ada with { Secret = bo.Secret }; break;
            // Gives seed 8, where the test server's tickets give 7.
            case Cheat.OnAnotherSeed: replay = Bytes(good with { Seed = FakeReplays.Seed + 1 }); break;
            case Cheat.NamingAnotherPlayer: replay = Bytes(good with { Player = "Bo" }); break;
        }
        var answer = await server.SubmitAsync(who, ticket, replay, inAddress: cheat == Cheat.TicketInTheAddress);
        Assert.Equal((status, reason), (answer.Status, TestLeaderboard.Reason(answer)));
        var top = await server.Client.GetFromJsonAsync<JsonElement>("/api/leaderboard?top=5");
        Assert.Equal(0, top.GetProperty("rows").GetArrayLength());
    }

    /// <summary>
    /// The counterpart of NamingAnotherPlayer: a name in the header is accepted when it is the
    /// submitter's own. The other accepted runs in this suite leave the name empty, which passes
    /// too.
    /// </summary>
    [SuiteFact]
    public async Task A_run_naming_its_player_is_accepted_from_that_player()
    {
        await using var server = await Start();
        var ada = await server.RegisterAsync("Ada");
        var ticket = await server.TicketAsync(ada);
        server.Clock.Advance(61);
        Assert.Equal(HttpStatusCode.Created, (await server.SubmitAsync(ada, ticket, Bytes(new Fake(Player: "Ada")))).Status);
    }

    [SuiteFact]
    public async Task A_ticket_gives_its_runs_seed_and_when_it_expires_and_no_address_names_it()
    {
        await using var server = await Start(adjust: s => s with { TicketHours = 2 });
        var ada = await server.RegisterAsync("Ada");
        var seeds = new List<int>();
        foreach (var seed in new[] { 123, -5 })
        {
            // Sets the seed that the next ticket gives. The negative one shows that the sign
            // survives storage and JSON.
            server.Seeds.Seed = seed;
            using var req = new HttpRequestMessage(HttpMethod.Post, "/api/tickets") { Headers = { Authorization = ada.Auth } };
            var r = await server.Client.SendAsync(req);
            Assert.Equal(HttpStatusCode.Created, r.StatusCode);
            // A 201 response often points to what it created. A ticket must not turn up in an
            // address, just as a submission that carries it there is refused with no-ticket.
            Assert.Null(r.Headers.Location);
            var j = await r.Content.ReadFromJsonAsync<JsonElement>();
            seeds.Add(j.GetProperty("seed").GetInt32());
            // Exact equality works because the server takes the time from the test's clock, which
            // stands still between the request and this check.
            Assert.Equal(server.Clock.Now, j.GetProperty("issued").GetDateTimeOffset());
            Assert.Equal(server.Clock.Now.AddHours(2), j.GetProperty("expires").GetDateTimeOffset());
        }
        Assert.Equal([123, -5], seeds);
        // Back to the seed a Fake claims by default; with -5 still set, the submissions below
        // would be refused for their seed.
        server.Seeds.Seed = FakeReplays.Seed;

        // Good up to its last second, and not from its end on.
        var ticket = await server.TicketAsync(ada);
        // Two tickets of the same instant are needed, because the first submission uses up its
        // own. At 7199 s of the 7200 the first is accepted; at exactly 7200 the second is gone.
        var late = await server.TicketAsync(ada);
        server.Clock.Advance(2 * 3600 - 1);
        Assert.Equal(HttpStatusCode.Created, (await server.SubmitAsync(ada, ticket, Bytes(new Fake()))).Status);
        server.Clock.Advance(1);
        var answer = await server.SubmitAsync(ada, late, Bytes(new Fake()));
        Assert.Equal((HttpStatusCode.Gone, "ticket-expired"), (answer.Status, TestLeaderboard.Reason(answer)));
    }

    /// <summary>
    /// Builds a database at the first schema version by hand, closes it, and starts the current
    /// server on it, which has to deal with a ticket that has no seed.
    /// </summary>
    [SuiteFact]
    public async Task A_ticket_open_when_the_server_is_upgraded_to_seeded_tickets_is_refused_as_expired()
    {
        // A database as the server before seeded tickets left it: a player, an open ticket without a seed.
        var folder = backend == Backend.Sqlite ? Directory.CreateTempSubdirectory("ringrun-server-").FullName : null;
        var postgres = backend == Backend.Postgres ? await PostgresForTests.NewSchemaAsync() : null;
        try
        {
            // The key goes into the meta table, where the server started below finds it. With
            // another key the stored hash would not match the secret, and the answer would be
            // about the player, not the ticket.
            var key = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
            const string id = "0123456789abcdef0123456789abcdef", secret = "an-old-secret-of-enough-length-to-pass";
            await using (var old = postgres != null ? Database.OpenPostgres(postgres) : Database.OpenSqlite(folder!))
            {
                // Stops after migration 1, whose tickets table has no seed column; the result
                // lists the versions that were applied.
                Assert.Equal([1], await Migrations.ApplyAsync(old, upTo: 1));
                await old.WriteAsync(async (c, tx) =>
                {
                    await Database.Command(c, tx, "INSERT INTO meta (key, value) VALUES (@k, @v)", ("k", Players.PlayerSecrets.MetaKey), ("v", Convert.ToBase64String(key))).ExecuteNonQueryAsync();
                    await Database.Command(c, tx, "INSERT INTO players (id, name, secret_hash, created_ms) VALUES (@id, 'Ada', @h, 0)",
                        ("id", id), ("h", new Players.PlayerSecrets(key).Hash(secret))).ExecuteNonQueryAsync();
                    return await Database.Command(c, tx, "INSERT INTO tickets (id, player_id, issued_ms, state) VALUES ('old', @id, 0, 0)", ("id", id)).ExecuteNonQueryAsync();
                });
            }
            await using var server = await TestLeaderboard.StartAsync(backend, new FakeReplays(), folder: folder, postgres: postgres);
            // The player was inserted directly and not registered over HTTP, so the client's
            // record is put together from the same id and secret.
            var answer = await server.SubmitAsync(new TestLeaderboard.Player(id, secret, "Ada"), "old", Bytes(new Fake()));
            Assert.Equal((HttpStatusCode.Gone, "ticket-expired"), (answer.Status, TestLeaderboard.Reason(answer)));
            // A ticket past its hours is refused with the same status and reason, so only the
            // message proves that the missing seed was the cause.
            Assert.Contains("before tickets had seeds", answer.Body.GetProperty("message").GetString());
        }
        finally
        {
            // The server is declared inside the try block and is therefore disposed before this
            // cleanup runs.
            if (postgres != null) await PostgresForTests.DropSchemaAsync(postgres);
            if (folder != null)
            {
                // Pooled connections keep the database file open after they are closed, and on
                // Windows an open file cannot be deleted.
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
            }
        }
    }

    /// <summary>
    /// Each name breaks one rule, and the message has to say which: a control character, a mark
    /// that reverses the direction of the text after it, a leading space, nothing at all, and 17
    /// letters where 16 are allowed.
    /// </summary>
    [SuiteTheory]
    [InlineData("Ada\u0007", "control")]
    [InlineData("Ada\u202Egro", "format")]
    [InlineData(" Ada", "spaces")]
    [InlineData("", "empty")]
    [InlineData("ABCDEFGHIJKLMNOPQ", "longer than 16")]
    public async Task A_name_the_board_cannot_show_is_refused(string name, string why)
    {
        await using var server = await Start();
        var r = await server.Client.PostAsJsonAsync("/api/players", new { name });
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        var body = await r.Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal("name-invalid", body.GetProperty("reason").GetString());
        Assert.Contains(why, body.GetProperty("message").GetString());
    }

    [SuiteFact]
    public async Task A_name_written_as_SQL_is_kept_as_text_and_every_table_stands()
    {
        await using var server = await Start();
        // At 15 characters it is within the limit of 16, so the name rules let it through to the
        // database.
        const string name = "x'); DROP TABLE";
        var p = await server.RegisterAsync(name);
        var t = await server.TicketAsync(p);
        server.Clock.Advance(61);
        Assert.Equal(HttpStatusCode.Created, (await server.SubmitAsync(p, t, Bytes(new Fake()))).Status);
        var top = await server.Client.GetFromJsonAsync<JsonElement>("/api/leaderboard?top=1");
        Assert.Equal(name, top.GetProperty("rows")[0].GetProperty("name").GetString());
        // The counts read the tables themselves: one player and one run show that the name was
        // stored as a value and not executed.
        var counts = await server.Store.CountsAsync();
        Assert.Equal((1L, 1L), (counts.Players, counts.Runs));
    }

    /// <summary>
    /// With one worker and no waiting places, a single held replay fills the pool. The player
    /// turned away must be able to submit again on the same ticket.
    /// </summary>
    [SuiteFact]
    public async Task A_full_pool_answers_busy_and_the_ticket_stays_good_for_the_retry()
    {
        var verifier = new FakeReplays();
        await using var server = await Start(verifier, s => s with { Workers = 1, Waiting = 0 });
        var ada = await server.RegisterAsync("Ada");
        var bo = await server.RegisterAsync("Bo");
        var held = await server.TicketAsync(ada);
        var turned = await server.TicketAsync(bo);
        server.Clock.Advance(61);
        // Deliberately not awaited: it cannot finish before Release. The loop waits until the
        // verifier holds it, because otherwise Bo's run could reach the worker first and be
        // accepted.
        var first = server.SubmitAsync(ada, held, Bytes(new Fake(Hold: true)));
        while (verifier.Held == 0) await Task.Yield();

        var busy = await server.SubmitAsync(bo, turned, Bytes(new Fake(Score: 12, Replayed: 12)));
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "busy"), (busy.Status, TestLeaderboard.Reason(busy)));
        // The header tells the game when to try again.
        Assert.NotNull(busy.Response.Headers.RetryAfter);

        verifier.Release();
        Assert.Equal(HttpStatusCode.Created, (await first).Status);
        // The same ticket and the same replay as in the refused attempt, so being busy has not
        // used the ticket up.
        Assert.Equal(HttpStatusCode.Created, (await server.SubmitAsync(bo, turned, Bytes(new Fake(Score: 12, Replayed: 12)))).Status);
        Assert.Equal(2, (await server.Store.CountsAsync()).Runs);
    }

    /// <summary>
    /// Follows one submission through a failed write, a retry that succeeds and a repeat after
    /// success. The claim on the ticket has to be undone with the failure, or the retry would meet
    /// a ticket in use.
    /// </summary>
    [SuiteFact]
    public async Task A_database_failing_as_a_run_is_kept_answers_busy_and_the_retry_is_judged_on_the_same_ticket()
    {
        await using var server = await Start();
        var ada = await server.RegisterAsync("Ada");
        var ticket = await server.TicketAsync(ada);
        server.Clock.Advance(61);
        // The two databases differ in trigger syntax: PostgreSQL needs a function for the trigger
        // to call, while SQLite takes the body inline.
        var postgres = server.Store.Database.Dialect == SqlDialect.Postgres;
        // The disk fills as the replay is written: the run's transaction is rolled back after its ticket was claimed.
        await Sql(server, postgres
            ? "CREATE FUNCTION disk_full() RETURNS trigger LANGUAGE plpgsql AS $$ BEGIN RAISE EXCEPTION 'no space left on device'; END $$; " +
              "CREATE TRIGGER disk_full BEFORE INSERT ON replays FOR EACH ROW EXECUTE FUNCTION disk_full()"
            : "CREATE TRIGGER disk_full BEFORE INSERT ON replays BEGIN SELECT RAISE(ABORT, 'no space left on device'); END");
        var replay = Bytes(new Fake(Score: 33, Replayed: 33));
        var busy = await server.SubmitAsync(ada, ticket, replay);
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "busy"), (busy.Status, TestLeaderboard.Reason(busy)));

        await Sql(server, postgres ? "DROP TRIGGER disk_full ON replays" : "DROP TRIGGER disk_full");
        var again = await server.SubmitAsync(ada, ticket, replay);
        Assert.Equal(HttpStatusCode.Created, again.Status);
        // Its answer lost on the way, the same submission once more gets the same verdict; another replay does not.
        var repeat = await server.SubmitAsync(ada, ticket, replay);
        // 200 in place of 201 says that nothing new was created, and the run number is the one
        // given before.
        Assert.Equal((HttpStatusCode.OK, again.Body.GetProperty("run").GetInt64()), (repeat.Status, repeat.Body.GetProperty("run").GetInt64()));
        // A score of 34 instead of 33 makes the bytes differ, so this is a second run on a used
        // ticket and not a repeat.
        Assert.Equal("ticket-used", TestLeaderboard.Reason(await server.SubmitAsync(ada, ticket, Bytes(new Fake(Score: 34, Replayed: 34)))));
        // Neither the failed write nor the repeat has left a row of its own.
        Assert.Equal(1, (await server.Store.CountsAsync()).Runs);
    }

    /// <summary>
    /// Runs one statement inside the database's own write transaction; the number of affected rows
    /// is dropped.
    /// </summary>
    private static Task Sql(TestLeaderboard server, string sql) =>
        server.Store.Database.WriteAsync(async (c, tx) => await Database.Command(c, tx, sql).ExecuteNonQueryAsync());

    [SuiteFact]
    public async Task A_ticket_left_verifying_by_a_stopped_server_can_be_used_once_it_is_stale()
    {
        await using var server = await Start();
        var ada = await server.RegisterAsync("Ada");
        var ticket = await server.TicketAsync(ada);
        var at = server.Clock.Now.ToUnixTimeMilliseconds();
        // Claims the ticket straight in the store and never delivers a verdict, which is the state
        // left by a server that stops during verification.
        Assert.Equal(TicketClaim.Claimed, (await server.Store.ClaimTicketAsync(ticket, ada.Id, at, 60_000)).Claim);
        server.Clock.Advance(30);
        // 30 s after the claim it still counts as being worked on. The run is only 20 s long,
        // shorter than the ticket is old, so its length gives no reason for a refusal.
        Assert.Equal("ticket-in-use", TestLeaderboard.Reason(await server.SubmitAsync(ada, ticket, Bytes(new Fake(Seconds: 20)))));
        // Now 90 s have passed since the claim, it counts as abandoned, and the ticket can be
        // claimed anew.
        server.Clock.Advance(60);
        Assert.Equal(HttpStatusCode.Created, (await server.SubmitAsync(ada, ticket, Bytes(new Fake(Seconds: 20)))).Status);
    }

    [SuiteFact]
    public async Task A_player_writing_too_often_is_told_to_wait_and_others_are_not()
    {
        await using var server = await Start(adjust: s => s with { PlayerWritesPerMinute = 3 });
        var ada = await server.RegisterAsync("Ada");
        var bo = await server.RegisterAsync("Bo");
        // These use up the three writes allowed per minute, and the test's clock is not moved in
        // between. The fourth is sent by hand, so that its status and headers can be read.
        for (var i = 0; i < 3; i++) await server.TicketAsync(ada);
        using var req = new HttpRequestMessage(HttpMethod.Post, "/api/tickets") { Headers = { Authorization = ada.Auth } };
        var r = await server.Client.SendAsync(req);
        Assert.Equal(HttpStatusCode.TooManyRequests, r.StatusCode);
        Assert.NotNull(r.Headers.RetryAfter);
        // The limit is counted per player, so Bo still gets a ticket while Ada has to wait.
        await server.TicketAsync(bo);
    }

    [SuiteFact]
    public async Task A_database_that_cannot_answer_makes_the_service_say_busy_so_the_game_retries()
    {
        await using var server = await Start();
        var ada = await server.RegisterAsync("Ada");
        // PostgreSQL will not drop a table that others refer to without CASCADE, and SQLite does
        // not know the word.
        var cascade = server.Store.Database.Dialect == SqlDialect.Postgres ? " CASCADE" : "";
        await server.Store.Database.WriteAsync(async (c, tx) => await Database.Command(c, tx, "DROP TABLE tickets" + cascade).ExecuteNonQueryAsync());
        using var req = new HttpRequestMessage(HttpMethod.Post, "/api/tickets") { Headers = { Authorization = ada.Auth } };
        var r = await server.Client.SendAsync(req);
        // A missing table is answered as a passing condition, with the same reason and retry
        // header as a full pool, and not as an internal error.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
        Assert.NotNull(r.Headers.RetryAfter);
        Assert.Equal("busy", (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("reason").GetString());
    }

    [SuiteFact]
    public async Task The_secret_is_kept_only_as_its_hash()
    {
        await using var server = await Start();
        var ada = await server.RegisterAsync("Ada");
        var (_, hash) = (await server.Store.FindPlayerAsync(ada.Id))!.Value;
        // 32 bytes is the length of the stored hash, whatever the length of the secret.
        Assert.Equal(32, hash.Length);
        Assert.DoesNotContain(ada.Secret, System.Text.Encoding.UTF8.GetString(hash));
        // The secret is Base64Url text; decoded, it must hold at least 32 bytes, or 256 bits.
        Assert.True(System.Buffers.Text.Base64Url.DecodeFromChars(ada.Secret).Length >= 32);
    }

    [SuiteFact]
    public async Task Health_answers_and_readiness_sees_the_database_at_the_latest_schema()
    {
        await using var server = await Start();
        Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync("/health")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync("/ready")).StatusCode);
        // An empty list means there was nothing left to apply: starting the server had already
        // brought the schema up to date.
        Assert.Empty(await Migrations.ApplyAsync(server.Store.Database));
    }

    /// <summary>
    /// The player x is not registered, so a 400 in the last case, and not a 404, shows that the
    /// bounds are checked before the player is looked up.
    /// </summary>
    [SuiteTheory]
    [InlineData("/api/leaderboard?top=0")]
    [InlineData("/api/leaderboard?top=101")]
    [InlineData("/api/players/x/rank?around=51")]
    public async Task A_read_out_of_bounds_is_refused(string url)
    {
        await using var server = await Start();
        Assert.Equal(HttpStatusCode.BadRequest, (await server.Client.GetAsync(url)).StatusCode);
    }
}

/// <summary>
/// The suite is abstract and does not run by itself; a subclass that fixes the backend makes xUnit
/// run the inherited tests once for that database.
/// </summary>
public sealed class SqliteLeaderboardTests() : LeaderboardSuite(Backend.Sqlite);

public sealed class PostgresLeaderboardTests() : LeaderboardSuite(Backend.Postgres), IOnPostgres;

public sealed class RunSeedsTests
{
    [Fact]
    public void The_seeds_a_server_draws_differ_from_ticket_to_ticket_and_the_drills_stay_in_its_pool()
    {
        var seeds = new Runs.RunSeeds(new ServerSettings());
        // One repeat among 50 draws is tolerated, since random numbers may collide by chance.
        Assert.True(Enumerable.Range(0, 50).Select(_ => seeds.Next()).Distinct().Count() >= 49);
        var pool = new Runs.RunSeeds(new ServerSettings { SeedPool = 6 });
        // With 300 even draws from six seeds, the chance that a given one never comes up is
        // (5/6)^300, about 2 in 10^24, so the whole pool can be expected. Anything outside 1 to 6
        // would also break the equality.
        Assert.Equal([1, 2, 3, 4, 5, 6], Enumerable.Range(0, 300).Select(_ => pool.Next()).Distinct().Order());
    }
}
