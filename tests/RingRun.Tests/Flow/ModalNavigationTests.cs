/*
 * Brings a newly loaded game to a named screen, then drives it by keys and compares where it
 * stands and which button is highlighted. Open knows the way to each screen, and the rows of the
 * theory use the same names, so a new row needs a case there too. A position reads as
 * state/screen, with "-" when no screen owns the input. Enter and Esc leave most screens, so each
 * is tried on a game of its own. The remaining tests follow longer sequences, such as an advert
 * played to its end or a pause during a held control.
 */
using RingRun.Director;
using RingRun.Engine;
using RingRun.Player;
using RingRun.Progress;
using RingRun.Services;
using RingRun.Testing;

namespace RingRun.Tests.Flow;

/// <summary>
/// Every screen of the shipped game that owns the input, driven by keys only: which button is
/// highlighted first, which ones Tab walks, where Down goes, and what Enter and Esc do.
/// </summary>
public class ModalNavigationTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "ringrun-nav-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Numbers the data directories within one test. A row of the theory opens three games, which
    /// get 1, 2 and 3 below the same parent, so Dispose removes them together.
    /// </summary>
    private int _opened;

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>Opens the screen named in the table and returns the game standing on it.</summary>
    private HeadlessGame Open(string screen)
    {
        // Each opening is a first launch of its own: an advert shown in one must not hold back the next.
        var g = HeadlessGame.Load(GameBoot.FindContentDir(), Path.Combine(_data, (++_opened).ToString(System.Globalization.CultureInfo.InvariantCulture)), seed: 1);
        g.Step(2);
        // The row for the first launch is the only one that keeps the tutorial ahead of it; the
        // others need Play to lead into a run.
        if (screen != "menu, first launch") TutorialManager.Instance.CompleteTutorial();
        // Lets the house adverts load (1.5 s), so a death or a coins screen can offer one.
        void Run(bool adsLoaded)
        {
            // Switched off after only two frames, before an advert has had the 1.5 seconds it
            // needs to load.
            if (!adsLoaded) g.Find<HouseAdNetwork>()!.Mode = HouseAdMode.Offline;
            g.Click("MenuUI.StartButton");
            // 120 frames are two seconds, enough for the adverts to load with some to spare.
            g.Step(adsLoaded ? 120 : 30);
        }
        switch (screen)
        {
            case "menu, first launch":
            case "menu":
                break;
            case "reset question": g.Click("ResetConfirm.Open"); break;
            case "quit question": g.Key("back"); break;
            case "shop": g.Click("MenuUI.AvatarsButton"); break;
            case "leaderboard": g.Click("MenuUI.ShowLeaderBoard"); break;
            case "pause": Run(true); g.Click("GamePlayUI.PauseButton"); break;
            case "death, offer": Run(true); g.Invoke("GamePlayUI.Die"); break;
            case "death, no offer": Run(false); g.Invoke("GamePlayUI.Die"); break;
            case "coins, offer":
                Run(true);
                // Starting a run clears the collected coins, so they are set after Run and before
                // the death.
                CurrencyManager.Instance.CollectedCurrency = 5;
                g.Invoke("GamePlayUI.Die");
                // The death screen has to be up before its button can be clicked, hence a step
                // between the two.
                g.Step();
                g.Click("DeathUI.NoThanks");
                break;
            case "coins, no offer":
                Run(false);
                g.Invoke("GamePlayUI.Die");
                g.Step();
                g.Click("DeathUI.Continue");
                break;
            case "win": Run(false); g.Scene.StateMachine!.SetTrigger(GamePlayManager.Win); break;
            case "rewarded advert": Run(true); g.Invoke("GamePlayUI.Die"); g.Step(); g.Click("DeathUI.RebornButton"); break;
            // No run is started here, so the menu itself has to stand long enough for the advert
            // to load.
            case "interstitial": g.Step(120); AdMobManager.Instance.ShowAd("OnLoss"); break;
            case "settings": g.Click("SettingsScreen.Open"); break;
            case "settings over pause": Run(true); g.Click("GamePlayUI.PauseButton"); g.Step(); g.Click("SettingsScreen.Open"); break;
            // A misspelt name in the table fails here instead of testing the menu by mistake.
            default: throw new ArgumentException(screen);
        }
        // Lets the last click or trigger above take effect, so the caller finds the screen already
        // open.
        g.Step();
        return g;
    }

    /// <summary>
    /// Shared by both settings rows, since the screen must behave the same over the menu and over a
    /// pause.
    /// </summary>
    private const string SettingsWalk = "MusicDown MusicUp EffectsDown EffectsUp SoundToggle FullScreenToggle ReducedMotionToggle ColourSafeToggle "
        + "LargerTextToggle AutoPauseToggle ResetControls ForceBinding SpinBinding PauseBinding DoneButton";

    private static string Focus(HeadlessGame g) => g.Scene.Input.Focused?.Name ?? "-";

    /// <summary>
    /// A "-" for Down means the highlight stays on the first button. A "-" as the first button
    /// means nothing is highlighted, as on the rewarded advert: Tab still finds its CloseButton,
    /// but Enter leaves the card where it is. Replay/AdvertScreen shows that the state has moved on
    /// while an advert still covers it.
    /// </summary>
    [Theory]
    // screen, where it stands, highlighted first, Tab walks (from the first, back to it), Down from the first, Enter leads to, Esc leads to
    [InlineData("menu, first launch", "Menu/MenuScreen", "StartButton", "StartButton AvatarsButton LeaderboardButton ResetButton MusicButton QuitButton SettingsButton", "AvatarsButton", "Tutorial/-", "Menu/QuitConfirm")]
    [InlineData("menu", "Menu/MenuScreen", "StartButton", "StartButton AvatarsButton LeaderboardButton ResetButton MusicButton QuitButton SettingsButton", "AvatarsButton", "GamePlay/-", "Menu/QuitConfirm")]
    [InlineData("reset question", "Menu/ResetConfirm", "Keep", "Keep Erase", "-", "Menu/MenuScreen", "Menu/MenuScreen")]
    [InlineData("quit question", "Menu/QuitConfirm", "Quit", "Quit Stay", "Stay", "quit", "Menu/MenuScreen")]
    [InlineData("shop", "Avatars/AvatarsScreen", "CloseButton", "CloseButton Slot0 Slot1 Slot2 Slot3 Slot4 Slot5 Slot6 Slot7 Slot8", "-", "Menu/MenuScreen", "Menu/MenuScreen")]
    [InlineData("leaderboard", "Menu/LeaderboardScreen", "CloseButton", "CloseButton", "-", "Menu/MenuScreen", "Menu/MenuScreen")]
    [InlineData("pause", "Pause/PauseScreen", "ContinueButton", "ContinueButton RestartButton MenuButton SettingsButton", "RestartButton", "Countdown/-", "Countdown/-")]
    [InlineData("death, offer", "Death/DeathScreen", "RebornButton", "RebornButton NoThanks", "NoThanks", "Death/AdvertScreen", "GetCoins/GetCoinsScreen")]
    [InlineData("death, no offer", "Death/DeathScreen", "ContinueButton", "ContinueButton", "-", "GetCoins/GetCoinsScreen", "GetCoins/GetCoinsScreen")]
    [InlineData("coins, offer", "GetCoins/GetCoinsScreen", "PlayAgainButton", "PlayAgainButton MenuButton RewardButton", "MenuButton", "Replay/AdvertScreen", "Menu/AdvertScreen")]
    [InlineData("coins, no offer", "GetCoins/GetCoinsScreen", "PlayAgainButton", "PlayAgainButton MenuButton", "MenuButton", "GamePlay/-", "Menu/MenuScreen")]
    [InlineData("win", "Win/WinScreen", "BackButton", "BackButton", "-", "GetCoins/GetCoinsScreen", "GetCoins/GetCoinsScreen")]
    [InlineData("rewarded advert", "Death/AdvertScreen", "-", "CloseButton", "-", "Death/AdvertScreen", "Death/DeathScreen")]
    [InlineData("interstitial", "Menu/AdvertScreen", "CloseButton", "CloseButton", "-", "Menu/MenuScreen", "Menu/MenuScreen")]
    [InlineData("settings", "Menu/SettingsScreen", "MusicDown", SettingsWalk, "EffectsDown", "Menu/SettingsScreen", "Menu/MenuScreen")]
    [InlineData("settings over pause", "Pause/SettingsScreen", "MusicDown", SettingsWalk, "EffectsDown", "Pause/SettingsScreen", "Pause/PauseScreen")]
    public void KeysAloneWorkEveryScreen(string screen, string where, string first, string tabWalk, string down, string enter, string esc)
    {
        var g = Open(screen);
        Assert.Equal(where, g.Where);
        Assert.Equal(first, Focus(g));

        // Tab walks every usable button once and comes back round; Shift+Tab walks back.
        var walked = new List<string>();
        var start = g.Scene.Input.Focused;
        // Ends when the highlight is back at its start. Where nothing was highlighted at first
        // that never happens, so the limit of 20 ends the walk.
        do
        {
            g.Key(InputState.Next);
            walked.Add(Focus(g));
        } while (g.Scene.Input.Focused != start && walked.Count < 20);
        var expected = tabWalk.Split(' ');
        if (start == null) Assert.Equal(expected, walked.Take(expected.Length));
        else Assert.Equal(expected, walked.Prepend(walked[^1]).Take(expected.Length));
        if (start != null)
        {
            // Back and forward again must cancel out, which shows that both keys follow the same
            // order.
            g.Key(InputState.Previous);
            g.Key(InputState.Next);
            Assert.Equal(first, Focus(g));
            g.Key(InputState.Down);
            Assert.Equal(down == "-" ? first : down, Focus(g));
            if (down != "-")
            {
                // Up has to undo Down, so a player who steps off the default can return to it.
                g.Key(InputState.Up);
                Assert.Equal(first, Focus(g));
            }
        }

        var again = Open(screen);
        again.Key(InputState.Confirm);
        again.Step(5);
        // Quitting leads to no screen, so the request is checked first and stands in the table as
        // "quit".
        Assert.Equal(enter, again.Scene.QuitRequested ? "quit" : again.Where);

        var back = Open(screen);
        back.Key("back");
        back.Step(5);
        Assert.Equal(esc, back.Where);
    }

    [Fact]
    public void EnterTwiceOnTheRebornOfferNeverThrowsTheRewardAway()
    {
        var g = Open("death, offer");
        g.Key(InputState.Confirm);
        g.Step();
        Assert.Equal("Death/AdvertScreen", g.Where);
        // The second Enter falls while the card is still playing. It must not close it, since
        // closing early gives up the reward.
        g.Key(InputState.Confirm);
        g.Step();
        var network = g.Find<HouseAdNetwork>()!;
        Assert.True(network.IsShowing);
        // Left to play out, the card offers CLOSE as the default, and the reward brings the player back.
        for (var i = 0; i < 400 && network.SecondsLeft > 0; i++) g.Step();
        // CLOSE is expected as the default only some time after the countdown reaches zero, so the
        // test waits 70 frames more.
        g.Step(70);
        Assert.Equal("CloseButton", Focus(g));
        g.Key(InputState.Confirm);
        g.Step(3);
        Assert.Equal("GamePlay/-", g.Where);
        Assert.True(GamePlayManager.Instance.WasReborned);
    }

    [Fact]
    public void ClosingAScreenOverTheMenuGivesTheHighlightBackWhereItWas()
    {
        var g = Open("menu");
        // Moves away from StartButton, the menu's default, so that a highlight merely reset to the
        // default would be noticed at the end.
        g.Key(InputState.Down);
        g.Key(InputState.Right);
        Assert.Equal("LeaderboardButton", Focus(g));
        g.Key(InputState.Confirm);
        g.Step();
        Assert.Equal("Menu/LeaderboardScreen", g.Where);
        g.Key("back");
        g.Step();
        Assert.Equal(("Menu/MenuScreen", "LeaderboardButton"), (g.Where, Focus(g)));
    }

    [Fact]
    public void HeldControlsLookHeldWhicheverWayTheyArePressed()
    {
        var g = Open("menu");
        g.Key(InputState.Confirm);
        g.Step(2);
        var force = g.Scene.FindByPath("UI/GamePlayScreen/ForceButton")!.GetComponent<Button>()!;
        g.Press("force");
        Assert.True(force.IsHeld);
        // Let go of the key first, so that what is held below can only come from the pointer.
        g.Release("force");
        var (x, y, w, h) = force.GetComponent<UiRect>()!.CanvasRect;
        // Aims at the centre of the button's rectangle, half its width and height from the corner.
        g.Scene.Input.PointerDown(g.Scene, 3, new System.Numerics.Vector2(x + w / 2, y + h / 2));
        Assert.True(force.IsHeld && InputManager.Instance.GetMovementForcing());
        // Pausing lets go of it: after the pause it neither looks nor acts held.
        g.Click("GamePlayUI.PauseButton");
        g.Step();
        Assert.False(force.IsHeld || InputManager.Instance.GetMovementForcing());
    }

    [Fact]
    public void TheArrowsWalkTheShopsSlotsAsTheGridTheyAre()
    {
        var g = Open("shop");
        RingRun.Progress.CurrencyManager.Instance.AllCurrency = 500;
        // The shop was opened before the coins were there. Closing and opening it again lets it
        // choose its default with 500 in the purse.
        g.Key("back");
        g.Step();
        g.Click("MenuUI.AvatarsButton");
        g.Step();
        Assert.Equal("BuyButton", Focus(g)); // affordable now, so BUY is the default
        var walk = new List<string>();
        // The slots lie four to a row, so up and down change the number by four: Slot9, Slot5,
        // then Slot4 after a step left. The second left stays on Slot4, the edge of its row,
        // instead of wrapping to another. Down from Slot9 leaves the grid for BuyButton and then
        // CloseButton.
        foreach (var key in new[] { "up", "up", "left", "left", "up", "right", "down", "down", "down", "down" })
        {
            g.Key(key);
            walk.Add(Focus(g));
        }
        Assert.Equal(["Slot9", "Slot5", "Slot4", "Slot4", "Slot0", "Slot1", "Slot5", "Slot9", "BuyButton", "CloseButton"], walk);
    }
}
