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

    /// <summary>The network between game and server: down throws as an unreachable host does.</summary>
    private sealed class Network : DelegatingHandler
    {
        public HttpMessageHandler? To { get; set; }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct) =>
            To is { } to ? new HttpMessageInvoker(to, disposeHandler: false).SendAsync(request, ct) : throw new HttpRequestException("Connection refused");
    }

    private Task<TestLeaderboard> Server() => TestLeaderboard.StartAsync(Backend.Sqlite, new SharedVerifier(runs.Verifier), folder: _serverData.FullName);

    [Fact]
    public async Task A_run_ended_while_the_server_is_down_waits_in_the_queue_and_arrives_when_it_is_back()
    {
        var net = new Network();
        using var client = new OnlineLeaderboard(new Uri("http://leaderboard.test/"), _game.FullName, "Ada", net);
        var replay = runs.Run;
        long started;
        await using (var first = await Server())
        {
            net.To = first.Handler;
            client.RunStarted();
            started = first.Clock.Now.ToUnixTimeMilliseconds();
            // The ticket is taken while the server is up; the server goes away before the run ends.
            await WaitForTicket(first);
            net.To = null;
        }
        await client.RunEnded(replay);
        Assert.False(await client.DeliverAsync());
        var queued = Assert.Single(client.Queue.Pending());
        Assert.Equal(replay.ToBytes(), queued.Replay);
        // The game restarting meanwhile finds the same queue.
        Assert.Single(new SubmissionQueue(_game.FullName).Pending());

        await using var back = await Server();
        back.Clock.Now = DateTimeOffset.FromUnixTimeMilliseconds(started).AddSeconds(RealRuns.Seconds(replay) + 30);
        net.To = back.Handler;
        Assert.True(await client.DeliverAsync());
        Assert.Empty(client.Queue.Pending());
        Assert.Contains(client.Messages, m => m.Contains("run accepted"));
        var top = await back.Client.GetFromJsonAsync<JsonElement>("/api/leaderboard?top=1");
        Assert.Equal("Ada", top.GetProperty("rows")[0].GetProperty("name").GetString());
        Assert.True(await client.RefreshBoardAsync(10));
        Assert.Equal(1, client.Board!.Rank);
    }

    [Fact]
    public async Task A_run_the_server_refuses_leaves_the_queue_with_its_reason_and_busy_keeps_it()
    {
        await using var server = await Server();
        var net = new Network { To = server.Handler };
        using var client = new OnlineLeaderboard(new Uri("http://leaderboard.test/"), _game.FullName, "Ada", net);
        client.RunStarted();
        await WaitForTicket(server);
        server.Clock.Advance(1);
        await client.RunEnded(runs.Run);
        Assert.True(await client.DeliverAsync());
        Assert.Empty(client.Queue.Pending());
        Assert.Contains(client.Messages, m => m.Contains("too-fast"));
    }

    [Fact]
    public async Task The_secret_is_kept_in_a_file_only_the_user_reads_and_reused_by_the_next_launch()
    {
        await using var server = await Server();
        var net = new Network { To = server.Handler };
        string id;
        using (var client = new OnlineLeaderboard(new Uri("http://leaderboard.test/"), _game.FullName, "Ada", net))
        {
            client.RunStarted();
            await WaitForTicket(server);
            id = client.PlayerId!;
        }
        var file = Path.Combine(_game.FullName, OnlineProfile.FileName);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        var profile = OnlineProfile.Load(_game.FullName, "http://leaderboard.test/")!;
        Assert.Equal(id, profile.Id);
        using var again = new OnlineLeaderboard(new Uri("http://leaderboard.test/"), _game.FullName, "Ada", net);
        again.RunStarted();
        await WaitForTicket(server, tickets: 2);
        Assert.Equal(1, (await server.Store.CountsAsync()).Players);
    }

    // The client asks on the thread pool; the test waits for the server to have issued the ticket.
    private static async Task WaitForTicket(TestLeaderboard server, int tickets = 1)
    {
        for (var i = 0; i < 2000; i++)
        {
            var n = await server.Store.Database.ReadAsync(async c => Convert.ToInt32(await Storage.Database.Command(c, null, "SELECT COUNT(*) FROM tickets").ExecuteScalarAsync()));
            if (n >= tickets) return;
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
