/*
 * Drives the settings screen through the same input paths a player uses and checks both what it
 * shows and what it stores. Each test gets a game standing on the menu from Menu(), opens the
 * screen by button or key, and reads the result from Settings(), the labels, the audio request log
 * or the focused button. Button clicks and Key or Press calls can be checked at once, while input
 * sent through Input.Edges is taken up by the next Step. Loading a second game on the same _data
 * folder stands for the next start of the program and shows what was saved.
 */
using System.Numerics;
using RingRun.Engine;
using RingRun.Flow;
using RingRun.Player;
using RingRun.Presentation;
using RingRun.Testing;

namespace RingRun.Tests.Flow;

/// <summary>The shipped SETTINGS screen, played headless: from the menu and the pause screen, by keys and by mouse, saved as it changes.</summary>
public class SettingsScreenTests : IDisposable
{
    /// <summary>
    /// One folder per test case, kept for the whole case: the second game a test loads must find
    /// what the first one saved.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "ringrun-settings-screen-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Only I/O errors are passed over, among them the one for a folder that does not exist.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private HeadlessGame Menu()
    {
        var g = HeadlessGame.Load(GameBoot.FindContentDir(), _data, seed: 1);
        g.Step(2);
        TutorialManager.Instance.CompleteTutorial();
        return g;
    }

    /// <summary>
    /// Reads the label's text whether or not its object is active, which lets the tests look at
    /// hints on hidden screens. A wrong path ends in a null reference exception.
    /// </summary>
    private static string Text(HeadlessGame g, string path) => g.Scene.FindByPath(path)!.GetComponent<TextLabel>()!.Text;

    private const string MenuHint = "UI/MenuScreen/Hint";
    private const string ForceHand = "UI/GamePlayScreen/LeftHand/Label";
    private const string SpinHand = "UI/GamePlayScreen/RightHand/Label";

    [Fact]
    public void ABindingIsChosenByPressingItSavedAndReadAgainAndTheHintsFollowIt()
    {
        var g = Menu();
        Assert.Equal("hold FORCE (Space) to rush\nhold SPIN (Shift) to turn fast", Text(g, MenuHint));
        g.Click("SettingsScreen.Open");
        g.Step();
        Assert.Equal("Menu/SettingsScreen", g.Where);
        var screen = g.Find<SettingsScreen>()!;

        // Pressing the binding only starts the wait for a key. The screen's Listening and the
        // input's IsListening must change together, here and when the wait ends.
        g.Click("SettingsScreen.BindForce");
        Assert.Equal(Controls.Force, screen.Listening);
        Assert.True(g.Scene.Input.IsListening);
        Assert.Equal("press a key...", screen.BindingText(Controls.Force));
        // A key that does something else is refused, saying what, and the screen goes on listening.
        g.Press("key:Enter");
        Assert.StartsWith("Enter already presses the highlighted button", screen.Status);
        g.Press("key:LeftShift");
        Assert.StartsWith("Left Shift already does SPIN", screen.Status);
        // Both refusals leave the wait open, so the K that follows needs no second click on the
        // binding.
        Assert.Equal(Controls.Force, screen.Listening);
        // The host's path: the key arrives between frames, as a named input.
        g.Scene.Input.Edges.Action("key:K", true);
        g.Step();
        Assert.Null(screen.Listening);
        Assert.False(g.Scene.Input.IsListening);
        // Only the keyboard half changes: Space gives way to K while the pad's LT stays, since the
        // new input came from the keyboard.
        Assert.Equal("FORCE is now K · pad LT", screen.Status);
        Assert.Equal(Controls.Force, g.Settings().Controls.ActionOf("key:K"));
        // The old key must be released, or both Space and K would give force.
        Assert.Null(g.Settings().Controls.ActionOf("key:Space"));
        Assert.Equal("hold FORCE (K) to rush\nhold SPIN (Shift) to turn fast", Text(g, MenuHint));

        // One accepted input ends the wait, so the pad button and the key each need their own
        // click. Each replaces its own device's half, giving J and R3 together.
        g.Click("SettingsScreen.BindSpin");
        g.Press("pad:RightStick");
        g.Click("SettingsScreen.BindSpin");
        g.Press("key:J");
        g.Step();
        Assert.Equal("J · pad R3", g.Settings().Controls.Text(Controls.Spin));

        // Read again at the next start: the bindings, and the hints of the menu and the lessons.
        var again = HeadlessGame.Load(GameBoot.FindContentDir(), _data, seed: 1);
        again.Step(2);
        Assert.Equal("K · pad LT", again.Settings().Controls.Text(Controls.Force));
        Assert.Equal("J · pad R3", again.Settings().Controls.Text(Controls.Spin));
        Assert.Equal("hold FORCE (K) to rush\nhold SPIN (J) to turn fast", Text(again, MenuHint));
        // The hands are shown by hand, without starting a run, because their labels sit under a
        // screen that is inactive in the menu.
        again.Scene.FindByPath("UI/GamePlayScreen")!.SetActive(true);
        again.Scene.FindByPath("UI/GamePlayScreen/LeftHand")!.SetActive(true);
        again.Scene.FindByPath("UI/GamePlayScreen/RightHand")!.SetActive(true);
        Assert.Equal("hold FORCE now\n(K)", Text(again, ForceHand));
        Assert.Equal("hold SPIN now\n(J)", Text(again, SpinHand));

        // Reset to defaults, and the hints say so too.
        again.Click("SettingsScreen.Open");
        again.Click("SettingsScreen.ResetControls");
        again.Step();
        // Checked after changes to both force and spin, so a reset that restored only one of them
        // would fail.
        Assert.True(again.Settings().Controls.IsDefault);
        // A hint steps aside while a screen covers the run; it says the new key when it comes back.
        again.Key("back");
        // Takes the menu away so that nothing covers the hands; the two frames after it let them
        // come back with their new text.
        again.Scene.FindByPath("UI/MenuScreen")!.SetActive(false);
        again.Step(2);
        Assert.True(again.Scene.FindByPath("UI/GamePlayScreen/LeftHand")!.ActiveInHierarchy);
        Assert.Equal("hold FORCE now\n(Space)", Text(again, ForceHand));
        Assert.Equal("hold FORCE (Space) to rush\nhold SPIN (Shift) to turn fast", Text(again, MenuHint));
    }

    [Theory]
    [InlineData("key:Escape")]
    [InlineData("pad:B")]
    [InlineData("click elsewhere")]
    public void EscapeOrAClickElsewhereLeavesTheBindingAsItWas(string how)
    {
        var g = Menu();
        g.Click("SettingsScreen.Open");
        g.Click("SettingsScreen.BindPause");
        var screen = g.Find<SettingsScreen>()!;
        // The pointer goes straight to the input at a point away from the binding, as this case is
        // not a key and Press could not send it.
        if (how == "click elsewhere") g.Scene.Input.PointerDown(g.Scene, -1, new Vector2(540, 60));
        else g.Press(how);
        Assert.Null(screen.Listening);
        Assert.False(g.Scene.Input.IsListening);
        Assert.True(g.Settings().Controls.IsDefault);
        Assert.Equal("P · pad Start", screen.BindingText(Controls.Pause));
        // Esc pressed while a binding waits only cancels it; the screen is still there.
        g.Step();
        Assert.Equal("Menu/SettingsScreen", g.Where);
        // The first Esc was used up by cancelling the wait, so it takes this second one to close
        // the screen. Handling the first one twice would already have failed the check before
        // this.
        g.Key(Controls.Back);
        g.Step();
        Assert.Equal("Menu/MenuScreen", g.Where);
    }

    [Fact]
    public void AKeyNamedWhileNothingListensPressesNothing()
    {
        var g = Menu();
        // The false result says that the key was not used: K has no action by default, and nothing
        // is waiting to bind it.
        Assert.False(g.Scene.Input.Press(g.Scene, "key:K"));
        g.Step();
        Assert.Equal("Menu/MenuScreen", g.Where);
        Assert.True(g.Settings().Controls.IsDefault);
    }

    [Fact]
    public void VolumesAreHeardAtOnceAndTheSoundSwitchSilencesBoth()
    {
        var g = Menu();
        var audio = AudioManager.Instance;
        var music = g.Scene.FindByPath("Managers/Music")!.GetComponent<AudioSource>()!;
        // Taken before any change, so it is the volume at 100 and the base for the expected 80 per
        // cent.
        var full = music.Volume;
        g.Click("SettingsScreen.Open");
        g.Click("SettingsScreen.MusicDown");
        // The cursor is set after the first click, so the next read returns the request of the
        // second click: 80 per cent and not 90.
        long cursor = g.Scene.Audio.Written;
        g.Click("SettingsScreen.MusicDown");
        Assert.Equal(80, g.Settings().MusicVolume);
        Assert.Equal(full * 0.8f, music.Volume, 4);
        Assert.True(g.Scene.Audio.TryRead(ref cursor, out var change));
        Assert.Equal(AudioRequestKind.Volume, change.Kind);
        Assert.Equal(full * 0.8f, change.Volume, 4);

        cursor = g.Scene.Audio.Written;
        g.Click("SettingsScreen.EffectsDown");
        Assert.True(g.Scene.Audio.TryRead(ref cursor, out var sample));
        // Changing the effects volume plays a sample at the new level, whereas changing the music
        // only adjusts what is already playing.
        Assert.Equal(AudioRequestKind.OneShot, sample.Kind);
        var coin = g.Scene.FindByPath("Managers/Sounds")!.GetComponent<AudioSource>()!.Volume;
        Assert.True(sample.Volume < coin && sample.Volume > 0);
        // The first click left 90, so nine more reach 0 and the last three check that the volume
        // stops there and does not go negative.
        for (var i = 0; i < 12; i++) g.Click("SettingsScreen.EffectsDown");
        Assert.Equal(0, g.Settings().EffectsVolume);

        // The switch mutes both; a volume changed meanwhile says why nothing is heard.
        g.Click("SettingsScreen.SwitchSound");
        Assert.False(audio.IsMusicPlaying);
        cursor = g.Scene.Audio.Written;
        g.Click("SettingsScreen.EffectsUp");
        // With the sound off no sample may be requested, though the setting itself still moves
        // from 0 to 10, as the next start shows below.
        Assert.False(g.Scene.Audio.TryRead(ref cursor, out _));
        Assert.StartsWith("the sound is off", g.Find<SettingsScreen>()!.Status);
        g.Step();
        // The menu's own switch shows it, and the next start keeps it.
        Assert.Equal("sprites/music-off.png", g.Scene.FindByPath("UI/MenuScreen/MusicButton")!.GetComponent<UiImage>()!.Sprite);
        var again = HeadlessGame.Load(GameBoot.FindContentDir(), _data, seed: 1);
        // Instance is read anew here, because the audio variable was taken from the first game.
        Assert.False(AudioManager.Instance.IsMusicPlaying);
        Assert.Equal(80, again.Settings().MusicVolume);
        Assert.Equal(10, again.Settings().EffectsVolume);
    }

    [Fact]
    public void FromThePauseScreenAndBackToIt()
    {
        var g = Menu();
        g.Click("MenuUI.StartButton");
        g.Step(30);
        g.Click("GamePlayUI.PauseButton");
        g.Step();
        Assert.Equal("Pause/PauseScreen", g.Where);
        // Tab to SETTINGS, Enter: the settings open over the pause screen with time stopped.
        while (g.Scene.Input.Focused?.Name != "SettingsButton") g.Key(InputState.Next);
        g.Key(InputState.Confirm);
        g.Step();
        Assert.Equal("Pause/SettingsScreen", g.Where);
        Assert.Equal("MusicDown", g.Scene.Input.Focused?.Name);
        // The scene's clock must stand still for the 30 frames below, while the screen goes on
        // taking clicks and saving the choice.
        var clock = g.Scene.Clock.Time;
        g.Click("SettingsScreen.SwitchReducedMotion");
        g.Step(30);
        Assert.Equal(clock, g.Scene.Clock.Time);
        Assert.True(g.Settings().ReducedMotion);
        g.Key(Controls.Back);
        g.Step();
        Assert.Equal("Pause/PauseScreen", g.Where);
        // Closing gives the highlight back to the button that opened the screen, not to the pause
        // screen's first one.
        Assert.Equal("SettingsButton", g.Scene.Input.Focused?.Name);
    }

    private static Vector2 Centre(HeadlessGame g, string path)
    {
        // Adds half the size to the corner: a rectangle at (100, 200) measuring 300 by 80 gives
        // (250, 240).
        var (x, y, w, h) = g.Scene.FindByPath(path)!.GetComponent<UiRect>()!.CanvasRect;
        return new Vector2(x + w / 2, y + h / 2);
    }

    [Fact]
    public void AMouseMovedOverAButtonTakesTheHighlightSoEnterPressesWhatItPointsAt()
    {
        var g = Menu();
        var hover = InputState.HoverPointer;
        g.Scene.Input.Edges.Pointer(hover, true, Centre(g, "UI/MenuScreen/AvatarsButton"));
        g.Step();
        Assert.Equal("AvatarsButton", g.Scene.Input.Focused?.Name);
        // Over nothing the highlight stays where it was; the keys move it on from there.
        g.Scene.Input.Edges.Pointer(hover, true, new Vector2(540, 900));
        g.Step();
        Assert.Equal("AvatarsButton", g.Scene.Input.Focused?.Name);
        g.Key(InputState.Right);
        Assert.Equal("LeaderboardButton", g.Scene.Input.Focused?.Name);
        // The highlight is on the leaderboard button at this point, so Enter opens the settings
        // only if the mouse has taken it over.
        g.Scene.Input.Edges.Pointer(hover, true, Centre(g, "UI/MenuScreen/SettingsButton"));
        g.Step();
        g.Key(InputState.Confirm);
        g.Step();
        Assert.Equal("Menu/SettingsScreen", g.Where);
        // On the screen on top only its own buttons take it: the menu's under it do not.
        g.Scene.Input.Edges.Pointer(hover, true, Centre(g, "UI/SettingsScreen/DoneButton"));
        g.Step();
        Assert.Equal("DoneButton", g.Scene.Input.Focused?.Name);
        // The start button lies under the open screen, so pointing at its place may leave the
        // highlight or move it, but not onto that button.
        g.Scene.Input.Edges.Pointer(hover, true, Centre(g, "UI/MenuScreen/StartButton"));
        g.Step();
        Assert.NotEqual("StartButton", g.Scene.Input.Focused?.Name);
    }

    [Fact]
    public void EveryRowIsReachedByTheArrowsFromTheFirst()
    {
        var g = Menu();
        g.Click("SettingsScreen.Open");
        g.Step();
        var seen = new List<string> { g.Scene.Input.Focused!.Name };
        // The walk ends when Down no longer moves the highlight, which marks the last row. The
        // limit of 20 exceeds the 12 moves the 13 expected rows need, and stops a list that wraps
        // round.
        for (var i = 0; i < 20; i++)
        {
            g.Key(InputState.Down);
            var name = g.Scene.Input.Focused!.Name;
            if (name == seen[^1]) break;
            seen.Add(name);
        }
        Assert.Equal(["MusicDown", "EffectsDown", "SoundToggle", "FullScreenToggle", "ReducedMotionToggle", "ColourSafeToggle", "LargerTextToggle",
            "AutoPauseToggle", "ResetControls", "ForceBinding", "SpinBinding", "PauseBinding", "DoneButton"], seen);
        // Up from DONE must land on the pause binding, so the keys can go back as well as forward;
        // Enter then starts its wait for a key.
        g.Key(InputState.Up);
        g.Key(InputState.Confirm);
        Assert.Equal(Controls.Pause, g.Find<SettingsScreen>()!.Listening);
    }
}
