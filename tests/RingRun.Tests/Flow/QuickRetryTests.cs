/*
 * Plays the shipped scene headless and checks what a run leaves behind when it ends, restarts,
 * pauses or resumes. Tests start through StartRun, which loads a game with a fixed seed and stops
 * in the GamePlay state; they then click buttons, send keys or set triggers, and call Step before
 * reading the new state. Leaving Step out between two inputs puts both in the same frame, which is
 * how the tests for competing inputs work. Results are read from the state machine, the managers'
 * static Instance properties and the analytics file under _data, so a game must be loaded before
 * any of the helpers is used.
 */
using RingRun.Arcs;
using RingRun.Director;
using RingRun.Flow;
using RingRun.Player;
using RingRun.Progress;
using RingRun.Services;
using RingRun.Testing;

namespace RingRun.Tests.Flow;

/// <summary>
/// PLAY AGAIN, leaving a run from pause, the 3-2-1 back into a paused run, taps shorter than
/// a frame, and triggers that must not outlive their moment, on the shipped scene.
/// </summary>
public class QuickRetryTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the Guid gives each case its
    /// own folder. Best scores, death counts and analytics lines therefore start from nothing,
    /// which the exact counts below rely on.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "ringrun-retry-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A folder that was never created raises DirectoryNotFoundException, which is an IOException,
    /// so clean-up does not fail a test on that account. Exceptions of other kinds still come
    /// through.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>A run under way, the adverts offline unless asked for (so no interstitial follows a run).</summary>
    private HeadlessGame StartRun(bool adverts = false, int frames = 60)
    {
        // The advert mode is set before the first Step, so no frame runs with the network in its
        // loaded mode when adverts are off. The closing assertion makes a failed start show up
        // here and not as a puzzling failure later in the test.
        var g = HeadlessGame.Load(GameBoot.FindContentDir(), _data, seed: 1);
        if (!adverts) g.Find<HouseAdNetwork>()!.Mode = HouseAdMode.Offline;
        g.Step(2);
        TutorialManager.Instance.CompleteTutorial();
        g.Click("MenuUI.StartButton");
        g.Step(frames);
        Assert.Equal("GamePlay", State(g));
        return g;
    }

    private static string State(HeadlessGame g) => g.Scene.StateMachine!.Current!.Name;
    /// <summary>
    /// The pattern is false for a null player too, so a missing player and a dying one both count
    /// as not alive.
    /// </summary>
    private static bool PlayerAlive => PlayerManager.Instance.CurrentPlayer is { IsAlive: true, IsDestroying: false };
    private static PlayerHealth Health => PlayerManager.Instance.CurrentPlayer!.GetComponent<PlayerHealth>()!;
    private string Analytics => File.ReadAllText(Path.Combine(_data, "analytics.jsonl"));

    /// <summary>
    /// Counts by ordinal comparison, moving on one character after each hit. Callers put the
    /// quotation marks into the searched text, so an event whose name merely contains another's is
    /// not counted.
    /// </summary>
    private static int Count(string text, string part)
    {
        var n = 0;
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>Steps until the state is reached, asserting every frame on the way has a living player.</summary>
    private static int StepUntil(HeadlessGame g, string state, int max = 300)
    {
        // Steps before it looks, so the result is at least 1 even if the state was already reached
        // on entry. Reaching the state in the third frame returns 3, which lets callers put a
        // bound on the delay.
        for (var i = 1; i <= max; i++)
        {
            g.Step();
            Assert.True(PlayerAlive, $"frame {i} has no player (state {State(g)})");
            if (State(g) == state) return i;
        }
        throw new Xunit.Sdk.XunitException($"{state} not reached; still in {State(g)}");
    }

    [Fact]
    public void PlayAgainBanksTheRunAndStartsTheNextOneAtOnce()
    {
        // 300 frames are five seconds, enough for a score of at least 3. A score of 0 would make
        // the later best score check pass without anything having been saved.
        var g = StartRun(frames: 300);
        var purse = CurrencyManager.Instance.AllCurrency;
        // Coins are set by hand so that the sum is known: the purse must grow by exactly 4,
        // whatever the run picked up before.
        CurrencyManager.Instance.CollectedCurrency = 4;
        var score = (int)ScoreManager.Instance.CurrentScore;
        Assert.True(score >= 3);
        g.Invoke("GamePlayUI.Die");
        g.Step();
        g.Click("DeathUI.Continue");
        g.Step();
        Assert.Equal("GetCoins", State(g));

        g.Click("GetCoinsUI.PlayAgainButton");
        // Allows up to three frames for passing through the states between the coins screen and
        // the new run. StepUntil also fails if any of those frames lacks a living player.
        Assert.InRange(StepUntil(g, "GamePlay"), 1, 3);
        Assert.Equal(purse + 4, CurrencyManager.Instance.AllCurrency);
        Assert.Equal(score, ScoreManager.Instance.BestScore);
        Assert.Equal(0, CurrencyManager.Instance.CollectedCurrency);
        Assert.Equal(3, Health.CurrentHealth);
        Assert.False(GamePlayManager.Instance.WasReborned);
        Assert.True(GlobalTimeManager.Instance.CurrentTime < 0.1f);
        Assert.True(g.Scene.FindByPath("UI/GamePlayScreen")!.ActiveSelf);
        // One event comes from StartRun and one from PLAY AGAIN; a third would mean that the
        // restart had started the run twice.
        Assert.Equal(2, Count(Analytics, "\"START_GAMEPLAY\""));
        // The new run plays: its clock and its routine move.
        g.Step(60);
        Assert.True(GlobalTimeManager.Instance.CurrentTime > 0.9f * GamePlayManager.Instance.Bioms[0]!.timeScale);
        // The clock check before this compares scaled time: 60 frames are one real second, so a
        // biom with a timeScale of 2 should bring the clock near 2, and 1.8 is enough to pass.
        Assert.False(GamePlayManager.Instance.GamePlayRoutine!.IsDone);
    }

    [Fact]
    public void PlayAgainWaitsForTheInterstitialBeforeTheNextRunStarts()
    {
        var g = StartRun(adverts: true, frames: 150);
        g.Invoke("GamePlayUI.Die");
        g.Step();
        g.Click("DeathUI.NoThanks");
        g.Step();
        g.Click("GetCoinsUI.PlayAgainButton");
        // Half a second is far more than the three frames a restart may take without an advert, so
        // still being in Replay shows that the card is holding the run back.
        g.Step(30);
        Assert.Equal("Replay", State(g));
        Assert.True(g.Find<HouseAdNetwork>()!.IsShowing);
        Assert.True(PlayerAlive);
        // Nothing of the next run happens behind the card: its clock shows 0 and stands still.
        Assert.Equal(0f, GlobalTimeManager.Instance.CurrentTime);
        Assert.DoesNotContain(g.FindAll<ArcMovment>(), a => a.IsAlive);
        g.Click("HouseAdCard.CloseButton");
        StepUntil(g, "GamePlay", 3);
    }

    [Theory]
    [InlineData("PauseUI.RestartButton", "GamePlay")]
    [InlineData("PauseUI.MenuButton", "Menu")]
    public void LeavingARunFromPauseEndsItAsADeathWithoutOffers(string button, string then)
    {
        var g = StartRun(frames: 300);
        var purse = CurrencyManager.Instance.AllCurrency;
        // Read before the run is left, because the check below is for one death more than this,
        // not for a fixed number.
        var deaths = SaveAndLoad.LoadDeaths();
        CurrencyManager.Instance.CollectedCurrency = 3;
        var score = (int)ScoreManager.Instance.CurrentScore;
        Assert.True(score >= 3);
        g.Click("GamePlayUI.PauseButton");
        g.Step();
        Assert.Equal("Pause", State(g));

        g.Click(button);
        StepUntil(g, then, 5);
        Assert.Equal(purse + 3, CurrencyManager.Instance.AllCurrency);
        Assert.Equal(score, ScoreManager.Instance.BestScore);
        Assert.Equal(deaths + 1, SaveAndLoad.LoadDeaths());
        Assert.Equal(1, Count(Analytics, "\"PLAYER_DEATH\""));
        // Leaving from pause goes past the death screen, so no refused reborn may be logged
        // although the death itself is.
        Assert.Equal(0, Count(Analytics, "\"REJECT_REBORN\""));
        Assert.False(g.Scene.FindByPath("UI/PauseScreen")!.ActiveSelf);
        if (then == "GamePlay")
        {
            Assert.Equal((0, 3), (CurrencyManager.Instance.CollectedCurrency, Health.CurrentHealth));
            // Pause had stopped the clock; the new run must get the first biom's speed back and
            // not inherit the stopped one.
            Assert.Equal(GamePlayManager.Instance.Bioms[0]!.timeScale, g.Scene.Clock.TimeScale);
        }
        else Assert.True(g.Scene.FindByPath("UI/MenuScreen")!.ActiveSelf);
        // The run is banked once: the next run's end adds only its own coins.
        if (then == "Menu") return;
        g.Invoke("GamePlayUI.Die");
        g.Step();
        g.Click("DeathUI.Continue");
        g.Step();
        g.Click("GetCoinsUI.MenuButton");
        g.Step();
        // The second run ends with no coins of its own, so the purse stays at the first run's +3.
        // A reading of +6 would mean the first run's coins had been banked again.
        Assert.Equal(purse + 3, CurrencyManager.Instance.AllCurrency);
    }

    [Fact]
    public void PressingRestartAndMenuInOneFrameLeavesTheRunOnce()
    {
        var g = StartRun();
        var purse = CurrencyManager.Instance.AllCurrency;
        CurrencyManager.Instance.CollectedCurrency = 2;
        g.Click("GamePlayUI.PauseButton");
        g.Step();
        // No Step separates these three clicks, so they compete within one frame. Menu has to win,
        // and the two others must not stay pending.
        g.Click("PauseUI.ContinueButton");
        g.Click("PauseUI.RestartButton");
        g.Click("PauseUI.MenuButton");
        StepUntil(g, "Menu", 5);
        // Ten more frames give a left-over restart or continue time to pull the game out of the
        // menu. The purse check then rules out a second banking, which would show as +4.
        g.Step(10);
        Assert.Equal("Menu", State(g));
        Assert.Equal(purse + 2, CurrencyManager.Instance.AllCurrency);
    }

    [Fact]
    public void ContinueCountsThreeTwoOneWhileTheRunStandsStill()
    {
        var g = StartRun(frames: 300);
        g.Click("GamePlayUI.PauseButton");
        g.Step();
        Assert.Equal("Pause", State(g));
        var arcs = g.FindAll<ArcMovment>().Where(a => a.IsAlive).ToList();
        Assert.NotEmpty(arcs);
        // Sizes are copied as numbers before the count starts, since the arcs themselves are live
        // objects and would only be compared with themselves afterwards.
        var sizes = arcs.Select(a => a.Transform.LocalScale.X).ToList();
        var clock = GlobalTimeManager.Instance.CurrentTime;
        var ui = g.Find<GamePlayUI>()!;

        g.Click("PauseUI.ContinueButton");
        var shown = new List<string>();
        var frames = 0;
        while (State(g) != "GamePlay" && frames < 200)
        {
            g.Step();
            frames++;
            // A digit is added only when it differs from the last one, so one shown for many
            // frames is listed once and the list gives the order of the digits.
            if (ui.CountdownShown is { } digit && (shown.Count == 0 || shown[^1] != digit)) shown.Add(digit);
            // Leaves before the time scale check, because in the frame that enters GamePlay the
            // clock is already running again.
            if (State(g) == "GamePlay") break;
            Assert.Equal(0f, g.Scene.Clock.TimeScale);
        }
        Assert.Equal(["3", "2", "1"], shown);
        Assert.InRange(frames, 88, 93); // 1.5 s of unscaled time at 60 frames a second
        Assert.Null(ui.CountdownShown);
        Assert.Equal(sizes, arcs.Select(a => a.Transform.LocalScale.X));
        Assert.Equal(clock, GlobalTimeManager.Instance.CurrentTime);
        Assert.True(g.Scene.Clock.TimeScale > 0);
        Assert.True(PlayerAlive);
    }

    [Fact]
    public void EscDuringTheCountPausesAgain()
    {
        var g = StartRun();
        g.Key("back");
        g.Step();
        Assert.Equal("Pause", State(g));
        g.Key("back");
        // 30 frames are about a third of the roughly 90 the count takes, so the next key surely
        // arrives while it is still running.
        g.Step(30);
        Assert.Equal("Countdown", State(g));
        g.Key("back");
        g.Step();
        Assert.Equal("Pause", State(g));
    }

    [Fact]
    public void AnEscTappedBetweenTwoFramesPausesExactlyOnceAndTheNextOneResumes()
    {
        var g = StartRun();
        var entered = new List<string>();
        // Subscribed after StartRun, so the list holds only the changes caused by the taps. The
        // five frames after each tap would reveal one that was handled twice.
        g.Scene.StateMachine!.StateChanged += (_, to) => entered.Add(to.Name);
        g.TapBetweenFrames("back");
        g.Step(5);
        Assert.Equal(["Pause"], entered);
        g.TapBetweenFrames("back");
        g.Step(5);
        Assert.Equal(["Pause", "Countdown"], entered);
        g.TapBetweenFrames("pause");
        g.Step(5);
        Assert.Equal(["Pause", "Countdown", "Pause"], entered);
    }

    [Fact]
    public void AForceTappedBetweenTwoFramesGivesAtLeastOneFrameOfForce()
    {
        var g = StartRun();
        var before = GlobalTimeManager.Instance.ForcingTime;
        g.TapBetweenFrames("force");
        g.Step();
        // The tap is pressed and released before the frame begins, yet must read as held for this
        // one frame and be gone in the next.
        Assert.True(InputManager.Instance.GetMovementForcing());
        g.Step();
        Assert.False(InputManager.Instance.GetMovementForcing());
        Assert.True(GlobalTimeManager.Instance.ForcingTime > before);
        g.Step(3);
        Assert.False(g.Scene.FindByPath("UI/GamePlayScreen/ForceButton")!.GetComponent<RingRun.Engine.Button>()!.IsHeld);
    }

    [Fact]
    public void ADeathFiredOnTheWinScreenDoesNotOpenTheNextRunOnTheDeathScreen()
    {
        var g = StartRun();
        g.Scene.StateMachine!.SetTrigger(GamePlayManager.Win);
        g.Step();
        Assert.Equal("Win", State(g));
        Assert.Equal(0f, g.Scene.Clock.TimeScale);
        // Nothing on the win screen should act on this trigger. If it stayed set, it would fire
        // once the next run reached GamePlay, which the ten frames at the end would show.
        g.Scene.StateMachine.SetTrigger(PlayerHealth.Death);
        g.Step(3);
        g.Click("WinUI.BackToMenuButton");
        g.Step();
        g.Click("GetCoinsUI.MenuButton");
        g.Step();
        g.Click("MenuUI.StartButton");
        g.Step(10);
        Assert.Equal("GamePlay", State(g));
        Assert.True(PlayerAlive);
    }

    [Fact]
    public void NoThanksAndTheRebornOfferInOneFrameGiveNoLaterRunAFreeReborn()
    {
        var g = StartRun(adverts: true, frames: 150);
        g.Invoke("GamePlayUI.Die");
        g.Step();
        Assert.True(g.Find<DeathUI>()!.OfferShown);
        // The refusal and the confirm key fall in the same frame: the refusal decides the state,
        // while the advert started by the key still plays.
        g.Click("DeathUI.NoThanks");
        g.Key("confirm");
        g.Step();
        Assert.Equal("GetCoins", State(g));
        // The video plays out over the coins screen; its reward must find nothing to reborn.
        var network = g.Find<HouseAdNetwork>()!;
        // Waits for the video to run out, with a limit of 600 frames, or ten seconds, so that the
        // loop ends even if the countdown does not.
        for (var i = 0; i < 600 && network.SecondsLeft > 0; i++) g.Step();
        g.Click("HouseAdCard.CloseButton");
        g.Step(2);
        g.Scene.StateMachine!.SetTrigger(DeathUI.RebornTrigger); // and a stray one, for good measure
        g.Click("GetCoinsUI.MenuButton");
        g.Step();
        if (network.IsShowing) g.Click("HouseAdCard.CloseButton");
        g.Click("MenuUI.StartButton");
        g.Step(5);
        g.Invoke("GamePlayUI.Die");
        g.Step(5);
        // A reborn left pending would bring the player back by now; staying in Death for five
        // frames shows that none was.
        Assert.Equal("Death", State(g));
        Assert.False(GamePlayManager.Instance.WasReborned);
    }

    [Fact]
    public void StartAndAvatarsInOneFrameStartARunAndLeaveNoShopToOpenLater()
    {
        var g = HeadlessGame.Load(GameBoot.FindContentDir(), _data, seed: 1);
        g.Step(2);
        TutorialManager.Instance.CompleteTutorial();
        // StartRun is not used here because both clicks must fall in one frame. Avatars is clicked
        // first, so the run does not win merely by being the earlier click.
        g.Click("MenuUI.AvatarsButton");
        g.Click("MenuUI.StartButton");
        g.Step();
        Assert.Equal("GamePlay", State(g));
        Assert.False(g.Scene.FindByPath("UI/AvatarsScreen")!.ActiveSelf);
        g.Invoke("GamePlayUI.Die");
        g.Step();
        g.Click("DeathUI.Continue");
        g.Step();
        g.Click("GetCoinsUI.MenuButton");
        // Five frames back in the menu, where a shop request kept from the first frame could take
        // effect and open the screen.
        g.Step(5);
        Assert.Equal("Menu", State(g));
        Assert.False(g.Scene.FindByPath("UI/AvatarsScreen")!.ActiveSelf);
    }

    [Fact]
    public void ADeathAndAPauseInOneFrameGoToTheDeathScreenAndNeverToARunWithoutPlayer()
    {
        var g = StartRun();
        // Pause is asked for before the death, so the order of the inputs does not favour the
        // expected result.
        g.Click("GamePlayUI.PauseButton");
        g.Invoke("GamePlayUI.Die");
        g.Step();
        Assert.Equal("Death", State(g));
        g.Step(10);
        Assert.Equal("Death", State(g));
        Assert.False(g.Scene.FindByPath("UI/PauseScreen")!.ActiveSelf);
        g.Click("DeathUI.Continue");
        g.Step();
        Assert.Equal("GetCoins", State(g));
    }

    [Fact]
    public void ABiomMessageCutShortByADeathFinishesItsTimeAfterTheRebornAndGoes()
    {
        var g = StartRun(adverts: false, frames: 30);
        var message = g.Scene.FindByPath("UI/GamePlayScreen/BiomMessage")!;
        var first = GamePlayManager.Instance.Bioms[0]!;
        Assert.True(message.ActiveSelf); // the first biom's, for its start pause from the run's start
        g.Invoke("GamePlayUI.Die");
        g.Step(120);
        Assert.Equal("Death", State(g));
        g.Invoke("DeathUI.Reborn");
        g.Step();
        Assert.Equal("GamePlay", State(g));
        Assert.True(message.ActiveSelf);
        // What was left of it is shown; then it goes, and does not stay for the rest of the run.
        var left = (int)(first.timeForStart / first.timeScale * 60) - 31;
        g.Step(left - 10);
        Assert.True(message.ActiveSelf);
        g.Step(20);
        Assert.False(message.ActiveSelf);
        g.Step(300);
        Assert.False(message.ActiveSelf);
    }
}
