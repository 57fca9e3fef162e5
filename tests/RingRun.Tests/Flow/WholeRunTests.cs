using RingRun.Director;
using RingRun.Flow;
using RingRun.Player;
using RingRun.Progress;
using RingRun.Testing;

namespace RingRun.Tests.Flow;

public class WholeRunTests
{
    [Fact]
    public void TheShippedRunPlaysFromTheFirstBiomToTheWinAndBanksItsCoins()
    {
        var data = Path.Combine(Path.GetTempPath(), "ringrun-whole-" + Guid.NewGuid().ToString("N"));
        try
        {
            var game = HeadlessGame.Load(GameBoot.FindContentDir(), data, seed: 7);
            game.Step(2);
            TutorialManager.Instance.CompleteTutorial();
            game.Click("MenuUI.StartButton");
            var bioms = new List<string>();
            var frames = 0;
            while (!game.Scene.StateMachine!.IsIn("Win") && frames < 60 * 600)
            {
                // An untouchable player, so the run's whole content is played.
                var immortality = PlayerManager.Instance.CurrentPlayer?.GetComponent<PlayerImmortality>();
                if (immortality is { IsImmortal: false }) immortality.TriggerImmortality(1000);
                game.Step();
                frames++;
                var biom = GamePlayManager.Instance.LastBiom;
                if (biom != null && (bioms.Count == 0 || bioms[^1] != biom)) bioms.Add(biom);
            }
            Assert.True(game.Scene.StateMachine.IsIn("Win"), $"no win after {frames} frames");
            Assert.Equal(["Dawn", "Dusk", "Night", "Storm", "Eclipse", "Sunrise"], bioms);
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
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
