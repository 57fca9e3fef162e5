using System.Net.Http.Json;
using System.Text.Json;
using RingRun.Replays;
using RingRun.Services;

namespace RingRun.Server.Tests;

/// <summary>The game's client of the online board against the real service in the test host, with the network cut and restored at will.</summary>
[Collection(GenuineRunsCollection.Name)]
public sealed class OnlineClientTests(GenuineRuns runs) : IDisposable
{
    private readonly DirectoryInfo _game = Directory.CreateTempSubdirectory("ringrun-client-");
    private readonly DirectoryInfo _serverData = Directory.CreateTempSubdirectory("ringrun-server-");

    // Its tickets give the seed the genuine run was played on, as if the run had been played on the ticket.
    private Task<TestLeaderboard> Server() =>
        TestLeaderboard.StartAsync(Backend.Sqlite, new SharedVerifier(runs.Verifier), folder: _serverData.FullName, seed: runs.Run.Header.Seed);

    [Fact]
    public async Task A_run_ended_while_the_server_is_down_waits_in_the_queue_and_arrives_when_it_is_back()
    {
        var net = new TestNetwork();
        using var client = new OnlineLeaderboard(new Uri("http://leaderboard.test/"), _game.FullName, runs.Author, net);
        var replay = runs.Run;
        RunTicket ticket;
        await using (var first = await Server())
        {
            net.To = first.Handler;
            // The ticket is taken ahead of the run while the server is up; it goes away before the run ends.
            client.PrepareTicket();
            await UntilTicketInHand(client);
            net.To = null;
            ticket = client.TakeTicket()!;
        }
        Assert.Equal(replay.Header.Seed, ticket.Seed);
        await client.RunEnded(replay, ticket);
        Assert.False(await client.DeliverAsync());
        var queued = Assert.Single(client.Queue.Pending());
        Assert.Equal(replay.ToBytes(), queued.Replay);
        Assert.DoesNotContain(ticket.Id, Path.GetFileName(queued.Path));
        // The game restarting meanwhile finds the same queue.
        Assert.Single(new SubmissionQueue(_game.FullName).Pending());

        await using var back = await Server();
        back.Clock.Now = ticket.Issued.AddSeconds(RealRuns.Seconds(replay) + 30);
        net.To = back.Handler;
        Assert.True(await client.DeliverAsync());
        Assert.Empty(client.Queue.Pending());
        Assert.Contains(client.Messages, m => m.Contains("run accepted"));
        var top = await back.Client.GetFromJsonAsync<JsonElement>("/api/leaderboard?top=1");
        Assert.Equal(runs.Author, top.GetProperty("rows")[0].GetProperty("name").GetString());
        Assert.True(await client.RefreshBoardAsync(10));
        Assert.Equal(1, client.Board!.Rank);

        // Neither the ticket nor the secret ever went into an address.
        var secret = OnlineProfile.Load(_game.FullName, "http://leaderboard.test/")!.Secret;
        Assert.NotEmpty(net.Addresses);
        Assert.DoesNotContain(net.Addresses, a => a.Contains(ticket.Id, StringComparison.Ordinal) || a.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_run_the_server_refuses_leaves_the_queue_with_its_reason_and_busy_keeps_it()
    {
        await using var server = await Server();
        var net = new TestNetwork { To = server.Handler };
        using var client = new OnlineLeaderboard(new Uri("http://leaderboard.test/"), _game.FullName, runs.Author, net);
        client.PrepareTicket();
        await UntilTicketInHand(client);
        var ticket = client.TakeTicket()!;
        server.Clock.Advance(1);
        await client.RunEnded(runs.Run, ticket);
        Assert.True(await client.DeliverAsync());
        Assert.Empty(client.Queue.Pending());
        Assert.Contains(client.Messages, m => m.Contains("too-fast"));
    }

    [Fact]
    public async Task A_submission_whose_ticket_an_earlier_try_still_holds_stays_queued_until_the_ticket_is_free()
    {
        await using var server = await Server();
        var net = new TestNetwork { To = server.Handler };
        using var client = new OnlineLeaderboard(new Uri("http://leaderboard.test/"), _game.FullName, runs.Author, net);
        await UntilTicketInHand(client);
        var ticket = client.TakeTicket()!;
        server.Clock.Advance(RealRuns.Seconds(runs.Run) + 1);
        // A first try reached a server that stopped while judging it: the claim is left behind.
        Assert.Equal(Storage.TicketClaim.Claimed, (await server.Store.ClaimTicketAsync(ticket.Id, client.PlayerId!, server.Clock.Now.ToUnixTimeMilliseconds(), 60_000)).Claim);
        await client.RunEnded(runs.Run, ticket);
        Assert.False(await client.DeliverAsync());
        Assert.Single(client.Queue.Pending());
        server.Clock.Advance(61);
        Assert.True(await client.DeliverAsync());
        Assert.Empty(client.Queue.Pending());
        Assert.Contains(client.Messages, m => m.Contains("run accepted"));
    }

    [Fact]
    public async Task A_ticket_is_taken_once_and_the_next_is_asked_for_as_it_is()
    {
        await using var server = await Server();
        var net = new TestNetwork { To = server.Handler };
        using var client = new OnlineLeaderboard(new Uri("http://leaderboard.test/"), _game.FullName, runs.Author, net);
        Assert.Null(client.TakeTicket());
        await UntilTicketInHand(client);
        client.PrepareTicket();
        var first = client.TakeTicket()!;
        await UntilTicketInHand(client);
        var second = client.TakeTicket()!;
        Assert.NotEqual(first.Id, second.Id);
        await WaitForTicket(server, tickets: 3);
        Assert.Equal(3, await TicketCount(server));
    }

    [Fact]
    public async Task The_secret_is_kept_in_a_file_only_the_user_reads_and_reused_by_the_next_launch()
    {
        await using var server = await Server();
        var net = new TestNetwork { To = server.Handler };
        string id;
        using (var client = new OnlineLeaderboard(new Uri("http://leaderboard.test/"), _game.FullName, "Ada", net))
        {
            client.PrepareTicket();
            await UntilTicketInHand(client);
            id = client.PlayerId!;
        }
        var file = Path.Combine(_game.FullName, OnlineProfile.FileName);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        var profile = OnlineProfile.Load(_game.FullName, "http://leaderboard.test/")!;
        Assert.Equal(id, profile.Id);
        using var again = new OnlineLeaderboard(new Uri("http://leaderboard.test/"), _game.FullName, "Ada", net);
        again.PrepareTicket();
        await UntilTicketInHand(again);
        Assert.Equal(1, (await server.Store.CountsAsync()).Players);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }

    // The client asks on the thread pool; the test waits for the answer to have come.
    private static async Task UntilTicketInHand(OnlineLeaderboard client)
    {
        for (var i = 0; i < 2000 && !client.HasTicket; i++)
        {
            // Nothing in flight and nothing in hand (the first call, or an answer that failed): ask.
            client.PrepareTicket();
            await Task.Delay(5);
        }
        Assert.True(client.HasTicket, "no ticket came");
    }

    private static Task<int> TicketCount(TestLeaderboard server) =>
        server.Store.Database.ReadAsync(async c => Convert.ToInt32(await Storage.Database.Command(c, null, "SELECT COUNT(*) FROM tickets").ExecuteScalarAsync()));

    // The client asks on the thread pool; the test waits for the server to have issued the ticket.
    private static async Task WaitForTicket(TestLeaderboard server, int tickets = 1)
    {
        for (var i = 0; i < 2000; i++)
        {
            if (await TicketCount(server) >= tickets) return;
            await Task.Delay(5);
        }
        throw new TimeoutException("no ticket was asked for");
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        foreach (var d in new[] { _game, _serverData })
            try { d.Delete(recursive: true); } catch (IOException) { }
    }
}
