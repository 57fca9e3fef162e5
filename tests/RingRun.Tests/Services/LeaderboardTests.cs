/*
 * Exercises the leaderboard from sign-in to the text on its screen, and the cleaning of profile
 * names. Launch sets the player's name in an environment variable and loads a game on _data, so
 * successive launches in one test act as different profiles sharing one saved table. Scores go in
 * through LeaderBoardManager and are read back from the three text columns of LeaderboardScreen.
 * The variable belongs to the whole process, so Dispose puts back the value it had before the
 * test.
 */
using RingRun.Engine;
using RingRun.Services;
using RingRun.Testing;

namespace RingRun.Tests.Services;

public class LeaderboardTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "ringrun-leaderboard-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the test body, so this holds the value from before the first
    /// Launch.
    /// </summary>
    private readonly string? _playerBefore = Environment.GetEnvironmentVariable(PlayerName.Variable);

    public void Dispose()
    {
        // A null value removes the variable, which restores the case where it was not set at all.
        Environment.SetEnvironmentVariable(PlayerName.Variable, _playerBefore);
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private string TableFile => Path.Combine(_data, BestScoresTable.FileName);

    /// <summary>A launch as the named profile; the sign-in happens before the first frame.</summary>
    private HeadlessGame Launch(GameFixture fx, string? player = null)
    {
        // Must be set before Load, because the sign-in happens during the launch. Null removes the
        // variable, and the profile is then shown as "Player".
        Environment.SetEnvironmentVariable(PlayerName.Variable, player);
        var game = fx.Load(dataDir: _data);
        game.Step();
        return game;
    }

    /// <summary>
    /// Two launches under different names give one table with a single row per profile, highest
    /// score first: Ann's 30, then Player's 12.
    /// </summary>
    [Fact]
    public void EachProfilesBestScoreIsKeptAcrossLaunchesAndShownInRankOrder()
    {
        using var fx = new GameFixture();
        Launch(fx);
        LeaderBoardManager.Instance.AddScore(12);
        var game = Launch(fx, "Ann");
        LeaderBoardManager.Instance.AddScore(30);
        LeaderBoardManager.Instance.AddScore(20); // not Ann's best: the table keeps 30

        LeaderBoardManager.Instance.ShowLeaderboards();

        var screen = game.Find<LeaderboardScreen>()!;
        Assert.True(screen.IsOpen);
        // Ann, signed in, finds her own row marked.
        Assert.Equal(("1\n2\n", "Ann  \u25C0 you\nPlayer\n", "30\n12\n"), (screen.Ranks, screen.Names, screen.Scores));
        Assert.False(game.Scene.FindByPath("UI/Leaderboard/Empty")!.ActiveSelf);
        // The table is written on the saved-data writer's thread: once it is done, no temporary file is left.
        BackgroundWriter.WaitFor(TableFile);
        Assert.False(File.Exists(TableFile + ".tmp"));
    }

    [Fact]
    public void AfterADeclinedSignInScoresAreLostAndTheButtonOnlyWritesTheLogLine()
    {
        using var fx = new GameFixture();
        // The declined sign-in is a field of the manager in the fixture's scene, so changing it
        // takes effect only at the next Launch.
        fx.Manager("LocalGameServices", "_declineSignIn", true);
        var game = Launch(fx);
        Assert.False(LeaderBoardManager.Instance.Authenticated);
        LeaderBoardManager.Instance.AddScore(50);
        LeaderBoardManager.Instance.ShowLeaderboards();
        Assert.Equal("info: Cannot show leaderboard: not authenticated", game.Log[^1]);
        Assert.False(game.Find<LeaderboardScreen>()!.IsOpen);
        Assert.False(File.Exists(TableFile));

        fx.Manager("LocalGameServices", "_declineSignIn", false);
        game = Launch(fx);
        LeaderBoardManager.Instance.AddScore(40);
        LeaderBoardManager.Instance.ShowLeaderboards();
        // Only 40 is listed: the 50 offered while signed out was dropped, not held back for a
        // later sign-in. The blank second line is the empty second row.
        Assert.Equal("40\n\n", game.Find<LeaderboardScreen>()!.Scores);
    }

    [Fact]
    public void AnEmptyTableSaysSo()
    {
        using var fx = new GameFixture();
        var game = Launch(fx);
        LeaderBoardManager.Instance.ShowLeaderboards();
        Assert.True(game.Scene.FindByPath("UI/Leaderboard/Empty")!.ActiveSelf);
        // With no entries the columns still hold two line ends, one for each empty row.
        Assert.Equal("\n\n", game.Find<LeaderboardScreen>()!.Names);
    }

    [Fact]
    public void AnUnreadableTableIsSetAsideAndTheNextBestStartsAFreshOne()
    {
        Directory.CreateDirectory(_data);
        // JSON cut off in the middle of an entry, as a broken write would leave it.
        File.WriteAllText(TableFile, "{ \"leaderboards\": { \"best-score\": [ { \"name\": ");
        using var fx = new GameFixture();
        var game = Launch(fx);
        Assert.Single(game.Log, l => l.StartsWith("error: the leaderboard") && l.Contains("could not be read"));
        // The unreadable file is kept under a new name, so its content is not lost when the next
        // score writes a fresh table.
        Assert.Single(Directory.GetFiles(_data, BestScoresTable.FileName + ".unreadable-*"));

        LeaderBoardManager.Instance.AddScore(5);
        game = Launch(fx);
        LeaderBoardManager.Instance.ShowLeaderboards();
        Assert.Equal("5\n\n", game.Find<LeaderboardScreen>()!.Scores);
        // The log belongs to the second launch, which must read the fresh table without complaint.
        Assert.DoesNotContain(game.Log, l => l.StartsWith("error:"));
    }

    /// <summary>
    /// Names are trimmed, stripped of control and direction characters and cut to 16 characters
    /// ("a" to "p" of the alphabet); null, or a name with nothing left, becomes "Player".
    /// </summary>
    [Theory]
    [InlineData("  Ann  ", "Ann")]
    [InlineData(null, "Player")]
    [InlineData("\t\n", "Player")]
    [InlineData("Bo\nb", "Bob")]                           // a line break would shift the table's columns
    [InlineData("\u202Eevil", "evil")]                     // so would a right-to-left override
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnop")]
    public void ProfileNamesAreCleanedBeforeTheyAreShownOrSaved(string? raw, string shown) =>
        Assert.Equal(shown, PlayerName.Clean(raw));
}
