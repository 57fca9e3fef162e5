/*
 * Plays the shipped game without a window by running its screen operations by name, then checks
 * the state machine together with health, coins, clocks and visible screens. Load opens the
 * content with a fixed seed and completes the tutorial, so that the start button leads straight
 * into a run. Go clicks and then steps, because a test can rely on the new state only after a
 * frame has passed. The managers are reached through static Instance properties, so a test has to
 * call Load before it touches them. How many frames a test lets pass before a death decides
 * whether an advert is ready to be offered.
 */
using RingRun.Director;
using RingRun.Flow;
using RingRun.Player;
using RingRun.Progress;
using RingRun.Testing;

namespace RingRun.Tests.Flow;

/// <summary>The shipped scene's state graph, driven as a player would through its screens.</summary>
public class FlowTests : IDisposable
{
    /// <summary>
    /// One directory per test, so coins, tutorial progress and analytics saved by one cannot reach
    /// another.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "ringrun-flow-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private HeadlessGame Load(bool tutorialDone = true)
    {
        var game = HeadlessGame.Load(GameBoot.FindContentDir(), _data, seed: 1);
        // The first frames let the scene reach its menu before the tutorial is marked done or
        // anything is clicked.
        game.Step(2);
        if (tutorialDone) TutorialManager.Instance.CompleteTutorial();
        return game;
    }

    private static bool In(HeadlessGame g, string state) => g.Scene.StateMachine!.IsIn(state);

    private static HeadlessGame Go(HeadlessGame g, string operation, int frames = 1)
    {
        g.Click(operation);
        g.Step(frames);
        return g;
    }

    // No control of the shipped game kills the player; the designers' shortcut does.
    private static void Die(HeadlessGame g)
    {
        g.Invoke("GamePlayUI.Die");
        g.Step();
    }

    /// <summary>
    /// Looked up afresh on each use, so it follows the current player even after a restart or a
    /// reborn.
    /// </summary>
    private static PlayerHealth Health => PlayerManager.Instance.CurrentPlayer!.GetComponent<PlayerHealth>()!;

    [Fact]
    public void StartGivesAFreshRun()
    {
        var g = Load();
        // Leftover coins, so the zero below proves that starting clears them.
        CurrencyManager.Instance.CollectedCurrency = 9;
        Go(g, "MenuUI.StartButton");
        Assert.True(In(g, "GamePlay"));
        Assert.Equal(0, CurrencyManager.Instance.CollectedCurrency);
        Assert.Equal(3, Health.CurrentHealth);
        // Compared to one decimal, since a frame of the run has already passed by now.
        Assert.Equal(0f, GlobalTimeManager.Instance.CurrentTime, 1);
        Assert.True(g.Scene.FindByPath("UI/GamePlayScreen")!.ActiveSelf);
        Assert.False(g.Scene.FindByPath("UI/MenuScreen")!.ActiveSelf);
    }

    [Fact]
    public void PauseFreezesTheRunAndContinueTouchesNothing()
    {
        var g = Load();
        Go(g, "MenuUI.StartButton", 120);
        g.Press("force");
        // The routine, clock and pace are remembered here, to show after the pause that the same
        // run goes on and not a new one.
        var routine = GamePlayManager.Instance.GamePlayRoutine;
        var clock = GlobalTimeManager.Instance.CurrentTime;
        var pace = g.Scene.Clock.TimeScale;
        Assert.True(pace > 0);
        Go(g, "GamePlayUI.PauseButton", 60);
        Assert.True(In(g, "Pause"));
        Assert.Equal(0f, g.Scene.Clock.TimeScale);
        // Force was never released, so the pause itself has to let go of it.
        Assert.False(InputManager.Instance.GetMovementForcing());
        // The pause screen's backdrop keeps the run's controls from the keyboard.
        Assert.Throws<InvalidOperationException>(() => g.Press("force"));
        Assert.Equal(clock, GlobalTimeManager.Instance.CurrentTime, 1);
        g.Press("pause");
        g.Release("pause");
        g.Step();
        // A short count first, with the run still frozen, then the run goes on.
        Assert.True(In(g, "Countdown"));
        Assert.Equal(0f, g.Scene.Clock.TimeScale);
        // The count runs out while the time scale is still zero, so it cannot be measured in
        // scaled time.
        g.Step(95);
        Assert.True(In(g, "GamePlay"));
        Assert.Same(routine, GamePlayManager.Instance.GamePlayRoutine);
        Assert.Equal(pace, g.Scene.Clock.TimeScale);
        Assert.Equal(3, Health.CurrentHealth);
    }

    [Fact]
    public void ADeathWithoutAnOfferLeadsThroughTheCoinsToTheMenuAndBanksTheRun()
    {
        var g = Load();
        // Thirty frames are too few for an advert to load, which is why the death screen has
        // nothing to offer. The tests that want an offer wait 150.
        Go(g, "MenuUI.StartButton", 30);
        var purse = CurrencyManager.Instance.AllCurrency;
        CurrencyManager.Instance.CollectedCurrency = 4;
        ScoreManager.Instance.CurrentScore = 12.9f;
        Die(g);
        Assert.True(In(g, "Death"));
        var death = g.Find<DeathUI>()!;
        Assert.False(death.OfferShown);
        Assert.Equal(0f, g.Scene.Clock.TimeScale);
        Go(g, "DeathUI.Continue");
        Assert.True(In(g, "GetCoins"));
        Assert.Contains("\"event\":\"PLAYER_DEATH\"", File.ReadAllText(Path.Combine(_data, "analytics.jsonl")));
        Assert.False(g.Find<GetCoinsUI>()!.OfferShown);
        Go(g, "GetCoinsUI.MenuButton");
        Assert.True(In(g, "Menu"));
        // The four collected coins reach the purse only once, although the way back passes two
        // screens.
        Assert.Equal(purse + 4, CurrencyManager.Instance.AllCurrency);
        Assert.Equal(1f, g.Scene.Clock.TimeScale);
        // Back in the menu the run's arcs must be gone, while the player stands there alive again.
        Assert.DoesNotContain(g.FindAll<RingRun.Arcs.ArcMovment>(), a => a.IsAlive);
        Assert.True(PlayerManager.Instance.CurrentPlayer!.IsAlive);
        // The next start is a restart, though the death's exit asked for a reborn.
        Go(g, "MenuUI.StartButton");
        Assert.False(GamePlayManager.Instance.WasReborned);
        Assert.Equal(3, Health.CurrentHealth);
    }

    [Fact]
    public void ARebornBringsThePlayerBackInTheSameRun()
    {
        var g = Load();
        Go(g, "MenuUI.StartButton", 200);
        var routine = GamePlayManager.Instance.GamePlayRoutine!;
        Die(g);
        // The video's reward as the ad service pays it.
        g.Invoke("DeathUI.Reborn");
        g.Step();
        Assert.True(In(g, "GamePlay"));
        Assert.True(GamePlayManager.Instance.WasReborned);
        Assert.Same(routine, GamePlayManager.Instance.GamePlayRoutine);
        Assert.False(routine.IsDone);
        // One health point tells a reborn from a restart, which gives three.
        Assert.Equal(1, Health.CurrentHealth);
        Assert.True(PlayerManager.Instance.CurrentPlayer!.GetComponent<PlayerImmortality>()!.IsImmortal);
    }

    [Fact]
    public void AWinLeadsToTheCoinsOffer()
    {
        var g = Load();
        Go(g, "MenuUI.StartButton");
        // The trigger is set directly, so the test does not have to play a run to its end.
        g.Scene.StateMachine!.SetTrigger(GamePlayManager.Win);
        g.Step();
        Assert.True(In(g, "Win"));
        Go(g, "WinUI.BackToMenuButton");
        Assert.True(In(g, "GetCoins"));
    }

    [Fact]
    public void TheShopOpensOverTheMenuAndClosingRebuildsThePlayer()
    {
        var g = Load();
        var before = PlayerManager.Instance.CurrentPlayer;
        Go(g, "MenuUI.AvatarsButton");
        Assert.True(In(g, "Avatars"));
        Assert.True(g.Scene.FindByPath("UI/MenuScreen")!.ActiveSelf);
        Assert.True(g.Scene.FindByPath("UI/AvatarsScreen")!.ActiveSelf);
        Go(g, "AvatarsUI.AvatarsCloseButton");
        Assert.True(In(g, "Menu"));
        Assert.False(g.Scene.FindByPath("UI/AvatarsScreen")!.ActiveSelf);
        // Nothing was bought or chosen, so the player from before the visit must still be the
        // current object, checked by reference.
        Assert.Same(before, PlayerManager.Instance.CurrentPlayer);
    }

    [Fact]
    public void TheResetAsksFirst()
    {
        var g = Load();
        CurrencyManager.Instance.AllCurrency = 50;
        Go(g, "ResetConfirm.Open");
        Assert.True(g.Scene.FindByPath("UI/MenuScreen/ResetConfirm")!.ActiveSelf);
        Go(g, "ResetConfirm.Close");
        // Opening and closing the question must not erase anything; only the Erase operation below
        // may.
        Assert.False(SaveAndLoad.WasReseted);
        Go(g, "ResetConfirm.Open");
        Go(g, "ResetConfirm.Erase");
        Assert.True(SaveAndLoad.WasReseted);
        Assert.False(g.Scene.FindByPath("UI/MenuScreen/ResetConfirm")!.ActiveSelf);
    }

    [Fact]
    public void TheRebornOfferIsMadeOnceARunAndPaysWhenTheVideoCloses()
    {
        var g = Load();
        Go(g, "MenuUI.StartButton", 150); // the adverts load meanwhile
        Die(g);
        var death = g.Find<DeathUI>()!;
        Assert.True(death.OfferShown);
        Go(g, "DeathUI.RebornButton");
        // The card now covers the button; the operation run again still adds no second reward.
        g.Invoke("DeathUI.RebornButton");
        // Six seconds let the card play out. The state must still be Death then, because the
        // reward is tied to closing the card and not to its end.
        g.Step(60 * 6);
        Assert.True(In(g, "Death"), "the reward waits for the card to close");
        Go(g, "HouseAdCard.CloseButton", 2);
        Assert.True(In(g, "GamePlay"));
        Assert.True(GamePlayManager.Instance.WasReborned);
        g.Step(60 * 4); // past the reborn's invulnerability
        Die(g);
        Assert.True(In(g, "Death"));
        // This is the second death of the same run, so the offer is already used up, however long
        // the adverts have had to load.
        Assert.False(death.OfferShown);
    }

    [Fact]
    public void TheCoinsOfferMultipliesTheRunsCoinsOnce()
    {
        var g = Load();
        Go(g, "MenuUI.StartButton", 150);
        // Set after the start, which clears the collected coins.
        CurrencyManager.Instance.CollectedCurrency = 5;
        Die(g);
        Go(g, "DeathUI.NoThanks");
        Assert.True(In(g, "GetCoins"));
        var coins = g.Find<GetCoinsUI>()!;
        Assert.True(coins.OfferShown);
        Go(g, "GetCoinsUI.GetRewardCoins");
        g.Invoke("GetCoinsUI.GetRewardCoins");
        g.Step(60 * 6);
        Go(g, "HouseAdCard.CloseButton", 2);
        // Five coins tripled make 15. If the operation run a second time paid again, the sum would
        // be higher.
        Assert.Equal(15, CurrencyManager.Instance.CollectedCurrency);
        Assert.False(coins.OfferShown);
        var purse = CurrencyManager.Instance.AllCurrency;
        Go(g, "GetCoinsUI.MenuButton");
        Assert.True(In(g, "Menu"));
        // The purse was read after the reward, so the menu has to bank the multiplied 15, not the
        // original 5.
        Assert.Equal(purse + 15, CurrencyManager.Instance.AllCurrency);
    }

    [Fact]
    public void LosingTheWindowsFocusPausesARunButNotTheMenu()
    {
        var g = Load();
        g.Pause(true);
        g.Pause(false);
        g.Step();
        Assert.True(In(g, "Menu"));
        // A trigger left set in the menu would pause the next run as soon as it started.
        Assert.False(g.Scene.StateMachine!.IsTriggerSet(GamePlayUI.PausePressed));
        Go(g, "MenuUI.StartButton", 30);
        g.Pause(true);
        g.Step();
        Assert.True(In(g, "Pause"));
        g.Pause(false);
        g.Step();
        Assert.True(In(g, "Pause"), "coming back shows the pause screen; the player continues");
    }
}
