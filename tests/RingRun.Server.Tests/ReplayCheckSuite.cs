/*
 * Two real runs are played once and shared, with one verifier, by the tests that replay them on a
 * server. Each test starts its own leaderboard on the suite's backend, registers players, takes a
 * ticket, moves the manual clock by the run's length and submits bytes, then checks the status and
 * reason that come back. Order matters: the seed source is set before a ticket is taken, since the
 * ticket carries the seed, and the clock moves after it, since the ticket's age is judged. The
 * abstract suite holds the tests, and the two classes at the end run them on SQLite and on
 * PostgreSQL.
 */
using System.Diagnostics;
using System.Net;
using Microsoft.Extensions.Logging.Abstractions;
using RingRun.Replays;
using RingRun.Server.Verification;

namespace RingRun.Server.Tests;

/// <summary>Genuine runs and their cheats, made once for every test that needs them.</summary>
public sealed class GenuineRuns : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before the first test of the
    /// collection.
    /// </summary>
    public Replay Run { get; private set; } = null!;
    public Replay Other { get; private set; } = null!;
    public IRunVerifier Verifier { get; private set; } = null!;
    /// <summary>
    /// Covers the playing of both runs, not the making of the verifier.
    /// </summary>
    public TimeSpan Took { get; private set; }
    /// <summary>The name the runs were recorded under: a test's player registers under it to send them as their own.</summary>
    public string Author => Run.Header.Player;

    public Task InitializeAsync()
    {
        var watch = Stopwatch.StartNew();
        Run = RealRuns.Play(seed: 11);
        Other = RealRuns.Play(seed: 12);
        Took = watch.Elapsed;
        Verifier = GameVerifier.Create(new ServerSettings { ContentDirectory = RealRuns.ContentDir, Workers = 2, CpuBudgetSeconds = 30 }, NullLogger.Instance);
        return Task.CompletedTask;
    }

    /// <summary>
    /// The real verifier ends here, once, after the collection's last test. Servers are handed a
    /// SharedVerifier, so stopping one does not reach it.
    /// </summary>
    public async Task DisposeAsync() => await Verifier.DisposeAsync();
}

/// <summary>The verifier shared by many servers in a test run: the servers' end leaves it running.</summary>
public sealed class SharedVerifier(IRunVerifier inner) : IRunVerifier
{
    public string ContentHash => inner.ContentHash;
    public bool Ready => inner.Ready;
    public SubmittedRun Read(ReadOnlyMemory<byte> replay) => inner.Read(replay);
    public Task<ReplayCheck> ReplayAsync(ReadOnlyMemory<byte> replay, CancellationToken ct) => inner.ReplayAsync(replay, ct);
    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}

/// <summary>
/// xUnit makes one GenuineRuns for the classes that carry this name and does not run those classes
/// in parallel with each other.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GenuineRunsCollection : ICollectionFixture<GenuineRuns>
{
    public const string Name = "genuine runs";
}

/// <summary>Runs of the real game played again by the server's workers: a genuine run is accepted, and each way of doctoring one is refused with its reason.</summary>
public abstract class ReplayCheckSuite(Backend backend, GenuineRuns runs)
{
    [SuiteFact]
    public async Task A_genuine_run_is_played_again_and_accepted_with_its_score()
    {
        await using var server = await Start();
        var author = await server.RegisterAsync(runs.Author);
        var ticket = await server.TicketAsync(author);
        // The ticket must be about as old as the run lasts, or the answer would be too-fast. The
        // extra second keeps the age clear of the boundary.
        server.Clock.Advance(RealRuns.Seconds(runs.Run) + 1);
        var answer = await server.SubmitAsync(author, ticket, runs.Run.ToBytes());
        Assert.True(answer.Status == HttpStatusCode.Created, answer.Body.ToString());
        Assert.Equal(runs.Run.Header.Score, answer.Body.GetProperty("score").GetSingle());
    }

    [SuiteFact]
    public async Task A_run_that_takes_more_CPU_than_the_budget_to_play_again_is_refused_and_the_next_is_judged()
    {
        // A budget of one millisecond of CPU, on a verifier of its own so the shared one keeps its
        // 30 seconds. It is declared before the server and so disposed after it.
        await using var verifier = GameVerifier.Create(new ServerSettings { ContentDirectory = RealRuns.ContentDir, Workers = 1, CpuBudgetSeconds = 0.001 }, NullLogger.Instance);
        await using var server = await TestLeaderboard.StartAsync(backend, new SharedVerifier(verifier));
        var author = await server.RegisterAsync(runs.Author);
        // With a single worker, the second run gets its own verdict only if the first refusal left
        // the verifier able to go on.
        foreach (var run in new[] { runs.Run, runs.Other })
        {
            // Each run needs a ticket on its own seed, otherwise the seed and not the budget could
            // be the reason for refusal.
            server.Seeds.Seed = run.Header.Seed;
            var ticket = await server.TicketAsync(author);
            server.Clock.Advance(RealRuns.Seconds(run) + 1);
            var answer = await server.SubmitAsync(author, ticket, run.ToBytes());
            Assert.Equal((HttpStatusCode.UnprocessableEntity, "over-budget"), (answer.Status, TestLeaderboard.Reason(answer)));
        }
    }

    public enum Doctored
    {
        ScoreEdited,
        ScoreEditedWithoutTheChecksum,
        FramesThatMakeNoFrameWithTheChecksumMadeWhole,
        ContentEdited,
        SpedUp,
        Slowed,
        SpedUpWithAnAgreeingHeader,
        SentSoonerThanItLasts,
        TicketReused,
        SomeoneElsesTicket,
        OldReplayUnderANewTicket,
        AnotherPlayersReplayUnderMyTicket,
        AnotherPlayersReplayOnMyTicketsVerySeed,
        TicketExpired,
        Oversized,
        NotAReplay,
    }

    /// <summary>
    /// The reason is checked with the status because several cheats share 422, and a doctored run
    /// refused for the wrong cause must fail the test.
    /// </summary>
    public static TheoryData<Doctored, HttpStatusCode, string> Cheats => new()
    {
        { Doctored.ScoreEdited, HttpStatusCode.UnprocessableEntity, "replay-differs" },
        { Doctored.ScoreEditedWithoutTheChecksum, HttpStatusCode.BadRequest, "malformed" },
        { Doctored.FramesThatMakeNoFrameWithTheChecksumMadeWhole, HttpStatusCode.BadRequest, "malformed" },
        { Doctored.ContentEdited, HttpStatusCode.UnprocessableEntity, "content-mismatch" },
        { Doctored.SpedUp, HttpStatusCode.UnprocessableEntity, "replay-differs" },
        { Doctored.Slowed, HttpStatusCode.UnprocessableEntity, "replay-differs" },
        { Doctored.SpedUpWithAnAgreeingHeader, HttpStatusCode.UnprocessableEntity, "too-fast" },
        { Doctored.SentSoonerThanItLasts, HttpStatusCode.UnprocessableEntity, "too-fast" },
        { Doctored.TicketReused, HttpStatusCode.Conflict, "ticket-used" },
        { Doctored.SomeoneElsesTicket, HttpStatusCode.Forbidden, "ticket-not-yours" },
        { Doctored.OldReplayUnderANewTicket, HttpStatusCode.UnprocessableEntity, "seed-mismatch" },
        { Doctored.AnotherPlayersReplayUnderMyTicket, HttpStatusCode.UnprocessableEntity, "seed-mismatch" },
        { Doctored.AnotherPlayersReplayOnMyTicketsVerySeed, HttpStatusCode.UnprocessableEntity, "player-mismatch" },
        { Doctored.TicketExpired, HttpStatusCode.Gone, "ticket-expired" },
        { Doctored.Oversized, HttpStatusCode.RequestEntityTooLarge, "too-large" },
        { Doctored.NotAReplay, HttpStatusCode.BadRequest, "malformed" },
    };

    [SuiteTheory]
    [MemberData(nameof(Cheats))]
    public async Task A_doctored_run_is_refused_with_its_reason(Doctored cheat, HttpStatusCode status, string reason)
    {
        await using var server = await Start(s => s with { MaxReplayBytes = 256 * 1024 });
        // The author recorded both runs; Bo is someone else.
        var author = await server.RegisterAsync(runs.Author);
        var bo = await server.RegisterAsync("Bo");
        var genuine = runs.Run;
        // This cheat is built from the other run, so its ticket must carry that run's seed for
        // speed to be the only thing wrong.
        if (cheat == Doctored.SpedUpWithAnAgreeingHeader) server.Seeds.Seed = runs.Other.Header.Seed;
        var ticket = await server.TicketAsync(author);
        // The starting age for every case is the genuine run's length plus one second. Cases that
        // need another age advance further or take a new ticket.
        server.Clock.Advance(RealRuns.Seconds(genuine) + 1);
        var who = author;
        byte[] bytes;
        switch (cheat)
        {
            case Doctored.ScoreEdited:
                // Rebuilding through Replay keeps the file well formed, so only playing the run
                // again shows that the score is 100 too high.
                bytes = new Replay(genuine.Header with { Score = genuine.Header.Score + 100 }, genuine.Frames).ToBytes();
                break;
            case Doctored.ScoreEditedWithoutTheChecksum:
                bytes = genuine.ToBytes();
                // The key with its quotes and colon is 8 characters long, so this lands on the
                // first character of the value.
                var at = System.Text.Encoding.UTF8.GetString(bytes).IndexOf("\"score\":", StringComparison.Ordinal) + 8;
                // A 9 becomes 8 and anything else becomes 9, so the byte changes while the length
                // stays the same.
                bytes[at] = (byte)(bytes[at] == '9' ? '8' : '9');
                break;
            case Doctored.FramesThatMakeNoFrameWithTheChecksumMadeWhole:
                // Needs at least eight bytes of genuine frames, which are kept ahead of three that
                // do not belong to the run.
                bytes = new Replay(genuine.Header, [.. genuine.Frames.AsSpan(0, 8), 0xFC, 0xFF, 0xFF]).ToBytes();
                break;
            case Doctored.ContentEdited:
                // Frames and score stay genuine, so the content field alone must bring the
                // refusal.
                bytes = new Replay(genuine.Header with { Content = new string('0', 64) }, genuine.Frames).ToBytes();
                break;
            case Doctored.SpedUp:
                // Its ticket old enough for the run it now claims to be: only playing it again tells.
                server.Clock.Advance(RealRuns.Seconds(genuine) + 1);
                // Doubled steps make the run claim twice its length: 40 seconds become 80, and the
                // two advances have made the ticket 82 seconds old.
                bytes = RealRuns.Scaled(genuine, 2).ToBytes();
                break;
            // Halved steps claim half the length, so the ticket is already old enough.
            case Doctored.Slowed: bytes = RealRuns.Scaled(genuine, 0.5f).ToBytes(); break;
            case Doctored.SpedUpWithAnAgreeingHeader:
                // Replaying the scaled run gives it a header that matches its frames, which leaves
                // the ticket's age as the only evidence.
                var fast = RealRuns.Agreeing(RealRuns.Scaled(runs.Other, 3));
                // Guards the case itself. If the genuine run lasts 40 seconds and the leeway were
                // 5, the fast run must last over 46, or it would not be too fast for its ticket.
                Assert.True(RealRuns.Seconds(fast) > RealRuns.Seconds(genuine) + server.Settings.LeewaySeconds + 1, "the sped-up run should last longer than its ticket is old");
                bytes = fast.ToBytes();
                break;
            case Doctored.SentSoonerThanItLasts:
                // A fresh ticket replaces the one that has already aged, so it is one second old
                // when sent.
                ticket = await server.TicketAsync(author);
                server.Clock.Advance(1);
                bytes = genuine.ToBytes();
                break;
            case Doctored.TicketReused:
                Assert.Equal(HttpStatusCode.Created, (await server.SubmitAsync(author, ticket, genuine.ToBytes())).Status);
                // A different run is sent the second time, so the refusal must come from the spent
                // ticket and not from a repeated replay.
                bytes = runs.Other.ToBytes();
                break;
            case Doctored.SomeoneElsesTicket:
                // The replay is not Bo's either, yet the expected reason shows that the ticket's
                // owner is checked ahead of the player's name.
                who = bo;
                bytes = genuine.ToBytes();
                break;
            case Doctored.OldReplayUnderANewTicket:
                // Accepted once under its own ticket, then sent again under a fresh one after waiting its length.
                Assert.Equal(HttpStatusCode.Created, (await server.SubmitAsync(author, ticket, genuine.ToBytes())).Status);
                server.Seeds.Seed = genuine.Header.Seed + 1;
                ticket = await server.TicketAsync(author);
                server.Clock.Advance(RealRuns.Seconds(genuine) + 1);
                bytes = genuine.ToBytes();
                break;
            case Doctored.AnotherPlayersReplayUnderMyTicket:
            case Doctored.AnotherPlayersReplayOnMyTicketsVerySeed:
                // Bo sends the author's genuine run under his own ticket, on a seed of its own or (the worst case) on the very same.
                who = bo;
                // In the other case the seed stays the genuine run's, as Start set it, so only the
                // player's name in the header is wrong.
                if (cheat == Doctored.AnotherPlayersReplayUnderMyTicket) server.Seeds.Seed = genuine.Header.Seed + 1;
                ticket = await server.TicketAsync(bo);
                server.Clock.Advance(RealRuns.Seconds(genuine) + 1);
                bytes = genuine.ToBytes();
                break;
            case Doctored.TicketExpired:
                // Added to the age the ticket already has, this takes it past its whole lifetime.
                server.Clock.Advance(server.Settings.TicketHours * 3600);
                bytes = genuine.ToBytes();
                break;
            // One byte over the limit set above: 262,145 against 262,144.
            case Doctored.Oversized: bytes = new byte[256 * 1024 + 1]; break;
            // Takes NotAReplay, and would also take a new enum member that has no case of its own.
            default: bytes = System.Text.Encoding.UTF8.GetBytes("RRREPLAY but not really"); break;
        }
        var answer = await server.SubmitAsync(who, ticket, bytes);
        Assert.True((status, reason) == (answer.Status, TestLeaderboard.Reason(answer)), $"{answer.Status} {answer.Body}");
        // Two cases have a genuine run accepted first, so one run is stored. In the others nothing
        // may be, which shows that a refusal leaves no run behind.
        Assert.Equal(cheat is Doctored.TicketReused or Doctored.OldReplayUnderANewTicket ? 1 : 0, (await server.Store.CountsAsync()).Runs);
    }

    /// <summary>
    /// Tickets start on the seed of the first genuine run, so that run fits them unless a test
    /// changes the seed.
    /// </summary>
    private Task<TestLeaderboard> Start(Func<ServerSettings, ServerSettings>? adjust = null) =>
        TestLeaderboard.StartAsync(backend, new SharedVerifier(runs.Verifier), adjust, seed: runs.Run.Header.Seed);
}

/// <summary>
/// The collection attribute is what lets xUnit pass GenuineRuns to the constructor. The tests
/// themselves are inherited.
/// </summary>
[Collection(GenuineRunsCollection.Name)]
public sealed class SqliteReplayCheckTests(GenuineRuns runs) : ReplayCheckSuite(Backend.Sqlite, runs);

[Collection(GenuineRunsCollection.Name)]
public sealed class PostgresReplayCheckTests(GenuineRuns runs) : ReplayCheckSuite(Backend.Postgres, runs), IOnPostgres;
