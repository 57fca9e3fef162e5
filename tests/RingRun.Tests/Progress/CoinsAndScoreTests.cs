/*
 * Follows coins and score from the run into the purse, the best score and the saved file.
 * CurrencyManager holds two counts, CollectedCurrency for the run and AllCurrency for the purse;
 * AddCollectedCurrency adds the first to the second, and a save made earlier already includes
 * coins not banked yet. ScoreManager takes its score from the run clock and keeps a whole-number
 * best. Tests of the arithmetic set the counts by hand in a parked run, while those of saving turn
 * it on in the fixture, pause the game and load it again.
 */
using RingRun.Director;
using RingRun.Progress;
using RingRun.Testing;

namespace RingRun.Tests.Progress;

public class CoinsAndScoreTests
{
    // The local leaderboard notes each score it keeps in the log (the fixture turns its notes on).
    private static List<string> Submissions(HeadlessGame game) =>
        game.Log.Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^info: game services: score (\d+) of "))
            .Where(m => m.Success).Select(m => m.Groups[1].Value).ToList();

    /// <summary>
    /// 3 × 2.5 = 7.5 is cut to 7, and 1,000,000,000 × 3 passes the int limit of 2,147,483,647. A
    /// run without coins still announces its result once.
    /// </summary>
    [Theory]
    [InlineData(3, 3f, 9)]
    [InlineData(3, 2.5f, 7)]
    [InlineData(0, 3f, 0)]
    [InlineData(1_000_000_000, 3f, int.MaxValue)]   // held at the largest count, never wrapped to a negative one
    public void TheRewardMultipliesTheRunsCoinsAndTruncates(int collected, float multiplier, int expected)
    {
        using var fx = new GameFixture();
        fx.Manager("CurrencyManager", "_rewardMultiplier", multiplier);
        fx.StartParkedRun();
        var coins = CurrencyManager.Instance;
        coins.CollectedCurrency = collected;
        var announced = 0;
        CurrencyManager.OnCurrencyCollected += () => announced++;
        coins.MultiplyCollectedCurrency();
        Assert.Equal(expected, coins.CollectedCurrency);
        Assert.Equal(1, announced);
    }

    [Fact]
    public void BankingAddsTheRunsCoinsToThePurseAndKeepsTheRunsCount()
    {
        using var fx = new GameFixture();
        fx.StartParkedRun();
        var coins = CurrencyManager.Instance;
        coins.CollectedCurrency = 12;
        var changes = 0;
        CurrencyManager.OnCurrencyChanged += () => changes++;
        coins.AddCollectedCurrency();
        // A new player's purse starts with 1 coin, so 1 + 12 = 13.
        Assert.Equal(13, coins.AllCurrency);
        Assert.Equal(12, coins.CollectedCurrency);
        Assert.Equal(1, changes);
    }

    /// <summary>
    /// The score has a fraction, the best does not. A score of 10.5 beats 10 and is submitted,
    /// though the best it leaves is 10 again; an equal score is not submitted.
    /// </summary>
    [Theory]
    [InlineData(10, 10.5f, 10, "10")]
    [InlineData(10, 9.9f, 10, null)]
    [InlineData(10, 10f, 10, null)]
    [InlineData(0, 12.9f, 12, "12")]
    public void AHigherRunScoreBecomesTheWholeBestAndIsSubmitted(int best, float score, int expectedBest, string? submitted)
    {
        using var fx = new GameFixture();
        var game = fx.StartParkedRun();
        var scores = ScoreManager.Instance;
        scores.BestScore = best;
        scores.CurrentScore = score;
        scores.SaveBest();
        Assert.Equal(expectedBest, scores.BestScore);
        Assert.Equal(submitted == null ? [] : [submitted], Submissions(game));
    }

    [Fact]
    public void TheScoreFollowsTheRunClock_FasterWithForce_AndStartsAgainFromZero()
    {
        using var fx = new GameFixture();
        var game = fx.StartParkedRun();
        game.Step(60);
        var scores = ScoreManager.Instance;
        Assert.Equal(GlobalTimeManager.Instance.CurrentTime, scores.CurrentScore);
        var plain = scores.CurrentScore;
        game.Press("force");
        game.Step(60);
        // Both stretches last 60 frames, so with force held the second must gain more than twice
        // what the first did.
        Assert.True(scores.CurrentScore - plain > 2 * plain);
        GlobalTimeManager.Instance.Reset();
        game.Step();
        Assert.Equal(0f, scores.CurrentScore);
    }

    /// <summary>
    /// Each case makes a single call, so going into the pause and coming out of it must each save
    /// by itself.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PauseOrResumeSavesThePurseAndTheBest_TheNextLaunchReadsThem(bool paused)
    {
        using var fx = new GameFixture();
        fx.Saving();
        var game = fx.Load();
        game.Step();
        Assert.Equal(1, CurrencyManager.Instance.AllCurrency);
        CurrencyManager.Instance.AllCurrency = 40;
        ScoreManager.Instance.BestScore = 17;
        game.Pause(paused);

        fx.Load();
        // Read without stepping: the saved values are in place as soon as the load returns.
        Assert.Equal(40, CurrencyManager.Instance.AllCurrency);
        Assert.Equal(17, ScoreManager.Instance.BestScore);
    }

    [Fact]
    public void CoinsOfARunCutShortByClosingTheGameAreKept_AndNeverCountedTwice()
    {
        using var fx = new GameFixture();
        fx.Saving();
        var game = fx.StartParkedRun();
        var coins = CurrencyManager.Instance;
        coins.CollectedCurrency += 4;
        game.Pause(true);
        // The purse in memory stays at 1 while the file already holds 1 + 4 = 5, so the unbanked
        // coins survive a close.
        Assert.Equal(1, coins.AllCurrency);
        Assert.Equal(5, game.Scene.Preferences.GetInt("AllCurrency"));

        // The run goes on after the pause and ends normally.
        game.Pause(false);
        coins.CollectedCurrency += 2;
        coins.AddCollectedCurrency();
        game.Pause(true);
        // The run took 4 + 2 = 6 coins, so the purse is 1 + 6 = 7. Banking leaves the run's count
        // at 6; adding that again on saving would give 13.
        Assert.Equal(7, game.Scene.Preferences.GetInt("AllCurrency"));

        // A new run, closed in its middle: what it took is there at the next launch.
        RingRun.Director.GamePlayManager.Instance.RestartGamePlay();
        // The restart empties the run's count, so the save holds 7 + 3 = 10. The next launch finds
        // them all in the purse and begins with no collected coins.
        coins.CollectedCurrency += 3;
        game.Pause(true);
        fx.Load();
        Assert.Equal(10, CurrencyManager.Instance.AllCurrency);
        Assert.Equal(0, CurrencyManager.Instance.CollectedCurrency);
    }

    [Fact]
    public void AResetShowsANewPlayersPurseAndBestAtOnceAndSavingGoesOn()
    {
        using var fx = new GameFixture();
        fx.Saving();
        var game = fx.Load();
        game.Step();
        CurrencyManager.Instance.AllCurrency = 40;
        ScoreManager.Instance.BestScore = 17;
        game.Pause(true);
        SaveAndLoad.ResetAllProgress();
        // Checked with no frame in between: the running managers change within the reset call
        // itself.
        Assert.Equal((1, 0), (CurrencyManager.Instance.AllCurrency, ScoreManager.Instance.BestScore));
        CurrencyManager.Instance.AllCurrency = 45;
        game.Pause(true);
        game.Pause(false);
        // The default of -1 tells a missing key from a stored purse.
        Assert.Equal(45, game.Scene.Preferences.GetInt("AllCurrency", -1));

        fx.Load();
        Assert.Equal(45, CurrencyManager.Instance.AllCurrency);
        Assert.Equal(0, ScoreManager.Instance.BestScore);
    }

    /// <summary>
    /// The second and third sums pass int.MaxValue and are held there. PurseToSave is compared
    /// before banking, since it must foretell the purse that banking then produces.
    /// </summary>
    [Theory]
    [InlineData(10, 5, 15)]
    [InlineData(int.MaxValue - 3, 10, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    public void BankingHoldsThePurseAtTheLargestCount(int purse, int collected, int banked)
    {
        using var fx = new GameFixture();
        fx.StartParkedRun();
        var coins = CurrencyManager.Instance;
        coins.AllCurrency = purse;
        coins.CollectedCurrency = collected;
        Assert.Equal(banked, coins.PurseToSave);
        coins.AddCollectedCurrency();
        Assert.Equal(banked, coins.AllCurrency);
    }
}
