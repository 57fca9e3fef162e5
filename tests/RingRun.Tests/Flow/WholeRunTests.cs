using RingRun.Director;
using RingRun.Flow;
using RingRun.Player;
using RingRun.Progress;
using RingRun.Replays;
using RingRun.Testing;
using RingRun.Tools;

namespace RingRun.Tests.Flow;

public class WholeRunTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// The solver's bot plays the shipped run from PLAY to the win, on its own hearts: not one
    /// is lost. The whole content is played, the coins are banked, and the run's replay
    /// verifies.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(11)]
    [InlineData(23)]
    public void TheBotWinsAWholeSeededRunWithoutLosingAHeart(int seed)
    {
        var data = Path.Combine(Path.GetTempPath(), "ringrun-whole-" + Guid.NewGuid().ToString("N"));
        try
        {
            var game = HeadlessGame.Load(GameBoot.FindContentDir(), data, seed);
            game.Step(2);
            TutorialManager.Instance.CompleteTutorial();
            game.Click("MenuUI.StartButton");
            var bot = new RunBot(game.Scene);
            var bioms = new List<string>();
            var frames = 0;
            var bumps = 0;
            PlayerHealth.OnPlayerBumped += () => bumps++;
            while (!game.Scene.StateMachine!.IsIn("Win") && frames < 60 * 600 && bumps == 0)
            {
                if (game.Scene.StateMachine.IsIn("GamePlay")) bot.BeforeFrame();
                game.Step();
                frames++;
                var biom = GamePlayManager.Instance.LastBiom;
                if (biom != null && (bioms.Count == 0 || bioms[^1] != biom)) bioms.Add(biom);
            }
            Assert.True(bumps == 0, $"the bot was hit after {frames} frames in {GamePlayManager.Instance.LastBiom}/{GamePlayManager.Instance.LastScenario} ({bot.Failures} of {bot.Plans} plans did not hold)");
            Assert.True(game.Scene.StateMachine.IsIn("Win"), $"no win after {frames} frames");
            Assert.Equal(["Dawn", "Morning", "Noon", "Dusk", "Night", "Storm", "Aurora", "Eclipse", "Sunrise"], bioms);
            Assert.Equal(3, PlayerManager.Instance.CurrentPlayer!.GetComponent<PlayerHealth>()!.CurrentHealth);
            // A good player's whole run is five to eight minutes of play; the window gives a frame a sixtieth of a second.
            var minutes = frames / 60f / 60f;
            output.WriteLine($"seed {seed}: won in {minutes:F2} minutes ({frames} frames), score {ScoreManager.Instance.CurrentScore:F1}, {CurrencyManager.Instance.CollectedCurrency} coins, {bot.Plans} plans");
            Assert.InRange(minutes, 5f, 8f);
            var recorded = ReplayRecorder.Instance.LastRecording!;
            Assert.Equal((ReplayOutcome.Win, 0), (recorded.Header.Outcome, recorded.Header.Hits));
            var collected = CurrencyManager.Instance.CollectedCurrency;
            var purse = CurrencyManager.Instance.AllCurrency;
            Assert.True(collected > 0, "the run's coins were never collected");
            game.Click("WinUI.BackToMenuButton");
            game.Step();
            // The advert has loaded and coins were taken: the coins screen makes its offer, which the player declines.
            game.Click("GetCoinsUI.MenuButton");
            game.Step();
            Assert.True(game.Scene.StateMachine.IsIn("Menu"));
            Assert.Equal(purse + collected, CurrencyManager.Instance.AllCurrency);
            Assert.True(ScoreManager.Instance.BestScore > 30);
            Assert.DoesNotContain(game.Log, l => l.StartsWith("error:"));

            var verdict = ReplayVerifier.Verify(GameBoot.LoadContent(GameBoot.FindContentDir()), Replay.Read(recorded.ToBytes()));
            Assert.True(verdict.Matches, string.Join("\n", verdict.Problems));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
