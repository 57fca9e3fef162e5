/*
 * Plays the shipped game through its own buttons in one long test. It first changes each kind of
 * progress (tutorial, purse, avatars, best score, music), then erases and checks both the managers
 * and what the screens show. After that it plays on, changes a setting and loads a second game
 * from the same folder to see what was stored. A step follows the clicks so that a frame handles
 * each before the next check or click.
 */
using RingRun.Engine;
using RingRun.Flow;
using RingRun.Player;
using RingRun.Presentation;
using RingRun.Testing;

namespace RingRun.Tests.Progress;

/// <summary>ERASE on the shipped menu: the game is at once as on a first launch, and saving goes on.</summary>
public sealed class ResetTests : IDisposable
{
    /// <summary>
    /// A fresh name for each test instance, so no earlier run's progress can be found here.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "ringrun-reset-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that cannot be deleted must not turn a passed test into a failed one.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private static string Text(HeadlessGame g, string path) => g.Scene.FindByPath(path)!.GetComponent<TextLabel>()!.Text;

    [Fact]
    public void EraseMakesTheGameAFirstLaunchAtOnceAndLaterChangesAreSaved()
    {
        var g = HeadlessGame.Load(GameBoot.FindContentDir(), _data, seed: 1);
        g.Step(2);
        // From here to the music switch, everything the erase has to undo is moved off its
        // first-launch value; otherwise the checks after it would prove nothing.
        TutorialManager.Instance.CompleteTutorial();
        var avatars = RingRun.Progress.AvatarsManager.Instance;
        RingRun.Progress.CurrencyManager.Instance.AllCurrency = 5000;
        g.Click("MenuUI.AvatarsButton");
        g.Step();
        g.Click("AvatarsUI.BuyRandomButton");
        g.Step();
        g.Click("AvatarsUI.BuyRandomButton");
        g.Step();
        Assert.Equal(3, avatars.OwnedCount);
        // Remembered because the draw is random; this avatar's slot must show the lock again after
        // the erase.
        var bought = avatars.CurrentAvatarNum;
        g.Click("AvatarsUI.AvatarsCloseButton");
        g.Step();
        RingRun.Progress.ScoreManager.Instance.CurrentScore = 25.5f;
        RingRun.Progress.ScoreManager.Instance.SaveBest();
        Assert.Equal("25", Text(g, "UI/MenuScreen/BestScore"));
        g.Click(".MusicButton.SwitchMusicButton");
        g.Step();

        // Erasing takes two clicks, one to open the question and one to confirm it.
        g.Click("ResetConfirm.Open");
        g.Step();
        g.Click("ResetConfirm.Erase");
        g.Step();

        Assert.Equal(1, RingRun.Progress.CurrencyManager.Instance.AllCurrency);
        Assert.Equal(0, RingRun.Progress.ScoreManager.Instance.BestScore);
        Assert.Equal("0", Text(g, "UI/MenuScreen/BestScore"));
        Assert.Equal((1, 0), (avatars.OwnedCount, avatars.CurrentAvatarNum));
        // The player already standing in the scene must change to avatar 0 as well, not only the
        // stored number.
        Assert.Same(avatars.AvatarsPrefabs[0], PlayerManager.Instance.CurrentPlayer!.Template);
        Assert.False(TutorialManager.Instance.TutorialWasCompleted);
        Assert.True(AudioManager.Instance.IsMusicPlaying);
        Assert.Equal("sprites/music-on.png", g.Scene.FindByPath("UI/MenuScreen/MusicButton")!.GetComponent<UiImage>()!.Sprite);
        Assert.False(g.Scene.FindByPath("UI/MenuScreen/AvatarsButton/Attention")!.ActiveSelf);

        g.Click("MenuUI.AvatarsButton");
        g.Step();
        Assert.Equal("1", Text(g, "UI/AvatarsScreen/Coins"));
        Assert.Equal($"Buy Random\n{avatars.AvatarsPrices[0]} coins", Text(g, "UI/AvatarsScreen/BuyButton/Label"));
        var slots = g.FindAll<Slot>();
        Assert.Equal(["Slot0"], slots.Where(s => s.Transform.GetChild(0).GameObject.ActiveSelf).Select(s => s.Name));
        Assert.Equal("sprites/lock.png", slots.Single(s => s.Name == $"Slot{bought}").GetComponent<UiImage>()!.Sprite);
        g.Click("AvatarsUI.AvatarsCloseButton");
        g.Step();
        g.Click("MenuUI.StartButton");
        g.Step();
        // Start leads into the tutorial only because the erase cleared its completion.
        Assert.True(g.Scene.StateMachine!.IsIn("Tutorial"));

        // Saving goes on: the tutorial's progress and a switch flipped now are there on the next launch.
        g.Click("GamePlayUI.PauseButton");
        g.Step();
        g.Click("PauseUI.MenuButton");
        g.Step(3);
        // The erase turned the music back on, so this one click turns it off.
        g.Click(".MusicButton.SwitchMusicButton");
        g.Step();
        // The game is not paused between the switch and this load, so the change must have been
        // saved without one. Purse 1, best 0 and one avatar show that the old progress did not
        // return.
        var next = HeadlessGame.Load(GameBoot.FindContentDir(), _data, seed: 1);
        next.Step(2);
        Assert.False(AudioManager.Instance.IsMusicPlaying);
        Assert.Equal((1, 0, 1), (RingRun.Progress.CurrencyManager.Instance.AllCurrency, RingRun.Progress.ScoreManager.Instance.BestScore, RingRun.Progress.AvatarsManager.Instance.OwnedCount));
        Assert.False(TutorialManager.Instance.TutorialWasCompleted);
    }
}
