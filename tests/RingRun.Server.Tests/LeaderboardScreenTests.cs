/*
 * Drives a headless game against a test leaderboard server and checks what the leaderboard screen
 * shows. One test puts a genuine run on the board as Bo, opens the screen in a game whose player
 * is called Player, and watches Bo's run from the global tab; the other opens the screen with no
 * server connected. The game is reached through static instances such as
 * LeaderBoardManager.Instance, so the blocks that load it and click in it hold RealRuns.Gate.
 */
using RingRun.Replays;
using RingRun.Services;
using RingRun.Testing;

namespace RingRun.Server.Tests;

/// <summary>The leaderboard screen of the real game with an online board: GLOBAL and LOCAL, the world rank, and a listed run to watch.</summary>
[Collection(GenuineRunsCollection.Name)]
public sealed class LeaderboardScreenTests(GenuineRuns runs) : IDisposable
{
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("ringrun-screen-");

    [Fact]
    public async Task Global_lists_the_world_board_with_your_rank_and_a_listed_run_can_be_watched()
    {
        // Tickets must give the seed the genuine run was played on, or the submission would be
        // refused for a seed mismatch.
        await using var server = await TestLeaderboard.StartAsync(Backend.Sqlite, new SharedVerifier(runs.Verifier), seed: runs.Run.Header.Seed);
        var bo = await server.RegisterAsync("Bo");
        var ticket = await server.TicketAsync(bo);
        server.Clock.Advance(RealRuns.Seconds(runs.Run) + 1);
        // The genuine run, as Bo's game would have named it.
        var bosRun = new Replay(runs.Run.Header with { Player = "Bo" }, runs.Run.Frames);
        Assert.Equal(System.Net.HttpStatusCode.Created, (await server.SubmitAsync(bo, ticket, bosRun.ToBytes())).Status);

        HeadlessGame game;
        LeaderboardScreen screen;
        // An await is not allowed inside a lock, so the block ends before the game is stepped
        // until the board arrives.
        lock (RealRuns.Gate)
        {
            game = HeadlessGame.Load(RealRuns.ContentDir, _data.FullName, seed: 3);
            game.Step(3);
            LeaderBoardManager.Instance.ConnectOnline(new OnlineLeaderboard(new Uri("http://leaderboard.test/"), _data.FullName, "Player", server.Handler));
            game.Click("MenuUI.ShowLeaderBoard");
            game.Step();
            screen = game.Find<LeaderboardScreen>()!;
            Assert.False(screen.ShowingGlobal);
            Assert.True(game.Scene.FindByPath("UI/LeaderboardScreen/Panel/Tabs")!.ActiveSelf);
            game.Click("LeaderboardScreen.GlobalTab");
        }
        // The rows come from an asynchronous request, so frames are stepped until Bo's name is in
        // the first one.
        await RealRuns.StepUntil(game, () => screen.Names.StartsWith("Bo", StringComparison.Ordinal));
        Assert.Contains("no run on the world board yet", screen.PlayerLine);
        Assert.Equal("1", screen.Ranks.Split('\n')[0]);
        // The screen shows whole points, cut and not rounded: 1234.9 would read 1234.
        Assert.Equal(((long)runs.Run.Header.Score).ToString(System.Globalization.CultureInfo.InvariantCulture), screen.Scores.Split('\n')[0]);
        Assert.True(game.Scene.FindByPath("UI/LeaderboardScreen/Panel/Table/Row0")!.ActiveSelf);
        Assert.False(game.Scene.FindByPath("UI/LeaderboardScreen/Panel/Table/Row1")!.ActiveSelf);

        screen.WatchRow(0);
        string? requested = null;
        // The condition keeps the path it gets, so the requested file can be compared byte for
        // byte with what Bo submitted.
        await RealRuns.StepUntil(game, () => (requested = game.Scene.TakeReplayRequest()) != null);
        Assert.Equal(bosRun.ToBytes(), File.ReadAllBytes(requested!));
        Assert.False(screen.IsOpen);

        lock (RealRuns.Gate)
        {
            game.Click("MenuUI.ShowLeaderBoard");
            game.Step();
            // Reopened, the screen is back on the local board, and the run fetched from the world
            // board has not been added to it.
            Assert.False(screen.ShowingGlobal);
            Assert.DoesNotContain("Bo", screen.Names);
            Assert.False(game.Scene.FindByPath("UI/LeaderboardScreen/Panel/Table/Row0")!.ActiveSelf);
        }
    }

    [Fact]
    public void Without_a_server_the_screen_is_the_local_one_as_before()
    {
        lock (RealRuns.Gate)
        {
            var game = HeadlessGame.Load(RealRuns.ContentDir, _data.FullName, seed: 3);
            game.Step(3);
            Assert.Null(LeaderBoardManager.Instance.Online);
            game.Click("MenuUI.ShowLeaderBoard");
            game.Step();
            Assert.False(game.Scene.FindByPath("UI/LeaderboardScreen/Panel/Tabs")!.ActiveSelf);
            Assert.Equal("signed in as Player", game.Find<LeaderboardScreen>()!.PlayerLine);
        }
    }

    public void Dispose()
    {
        try { _data.Delete(recursive: true); } catch (IOException) { }
    }
}
