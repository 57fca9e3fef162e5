using System.Net.Http.Json;
using System.Text.Json;
using RingRun.Player;
using RingRun.Replays;
using RingRun.Services;
using RingRun.Testing;

namespace RingRun.Server.Tests;

/// <summary>Runs of the real game with an online board: played on their ticket's seed when one is in hand, kept local when none is.</summary>
[Collection(GenuineRunsCollection.Name)]
public sealed class OnlineRunTests(GenuineRuns runs) : IDisposable
{
    private static readonly Uri Address = new("http://leaderboard.test/");
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("ringrun-online-");

    [Fact]
    public async Task A_run_started_with_a_ticket_in_hand_is_played_on_its_seed_and_reaches_the_board()
    {
        const int ticketSeed = 424242;
        await using var server = await TestLeaderboard.StartAsync(Backend.Sqlite, new SharedVerifier(runs.Verifier), seed: ticketSeed);
        // Registered as Ada while the local profile is still "Player": the run must name the player the server knows.
        var online = new OnlineLeaderboard(Address, _data.FullName, "Ada", server.Handler);
        var game = Game(online);
        await RealRuns.StepUntil(game, () => online.HasTicket);
        // The ticket is an hour old when the run starts: the run is played on its seed all the same.
        server.Clock.Advance(3600);

        Replay replay;
        lock (RealRuns.Gate) replay = Drill.DrillRuns.PlayRun(game, seed: 5);
        Assert.Equal((ticketSeed, "Ada"), (replay.Header.Seed, replay.Header.Player));
        await RealRuns.StepUntil(game, () => game.Log.Any(l => l.Contains("run accepted", StringComparison.Ordinal)));
        var top = await server.Client.GetFromJsonAsync<JsonElement>("/api/leaderboard?top=1");
        Assert.Equal("Ada", top.GetProperty("rows")[0].GetProperty("name").GetString());
        Assert.Equal(replay.Header.Score, top.GetProperty("rows")[0].GetProperty("score").GetSingle());
        // The next run's ticket is asked for as this one is used, so it is in hand already.
        await RealRuns.StepUntil(game, () => online.HasTicket);
        Assert.DoesNotContain(game.Log, l => l.Contains("stays local", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Without_a_ticket_in_hand_a_run_keeps_its_own_seed_stays_local_and_says_so_once()
    {
        var net = new TestNetwork();
        var online = new OnlineLeaderboard(Address, _data.FullName, "Ada", net);
        var game = Game(online);
        Replay first, second;
        lock (RealRuns.Gate)
        {
            first = Drill.DrillRuns.PlayRun(game, seed: 5);
            second = Drill.DrillRuns.PlayRun(game, seed: 6);
            game.Step(2);
        }
        Assert.NotEqual(first.Header.Seed, second.Header.Seed);
        Assert.Single(game.Log, l => l.Contains("so this run stays local", StringComparison.Ordinal));
        Assert.Empty(online.Queue.Pending());
        // The replays are the local ones, each on a seed the game drew itself.
        lock (RealRuns.Gate)
            Assert.True(ReplayVerifier.Verify(GameBoot.LoadContent(RealRuns.ContentDir), second).Matches, "a local run should verify as before");
        await Task.CompletedTask;
    }

    private HeadlessGame Game(OnlineLeaderboard online)
    {
        lock (RealRuns.Gate)
        {
            var game = HeadlessGame.Load(RealRuns.ContentDir, _data.FullName, seed: 3);
            game.Step(3);
            TutorialManager.Instance.CompleteTutorial();
            LeaderBoardManager.Instance.ConnectOnline(online);
            return game;
        }
    }

    public void Dispose()
    {
        try { _data.Delete(recursive: true); } catch (IOException) { }
    }
}
