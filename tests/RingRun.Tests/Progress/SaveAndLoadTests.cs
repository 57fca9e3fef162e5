/*
 * Checks what SaveAndLoad reads from and writes to the preferences store of a loaded game. A test
 * first loads a headless game through a fixture, then mixes static SaveAndLoad calls with direct
 * reads and writes of the store's keys, so that both the stored form and the value handed back are
 * pinned. SaveAndLoad is static and carries an "owned avatars were read" flag, which is why one
 * test puts it back by hand. The key names used here are the saved format: renaming one in the
 * game would orphan existing progress.
 */
using RingRun.Engine;
using RingRun.Progress;
using RingRun.Testing;

namespace RingRun.Tests.Progress;

public class SaveAndLoadTests
{
    /// <summary>
    /// Hands back the store that belongs to the loaded scene. SaveAndLoad works on this same store,
    /// so a value set here is what its next load sees.
    /// </summary>
    private static (HeadlessGame Game, Preferences Store) Load(GameFixture fx)
    {
        var game = fx.Load();
        return (game, game.Scene.Preferences);
    }

    [Fact]
    public void AFreshInstallReadsTheDefaults()
    {
        using var fx = new GameFixture();
        Load(fx);
        // Currency is the one number that does not start at zero, and music starts switched on, so
        // these two defaults cannot come from a plain zero fallback.
        Assert.Equal(1, SaveAndLoad.LoadCurrency());
        Assert.Equal(0, SaveAndLoad.LoadBestScore());
        Assert.Equal(0, SaveAndLoad.LoadCurrentAvatar());
        Assert.Equal([0], SaveAndLoad.LoadAvailableAvatars());
        Assert.True(SaveAndLoad.LoadIsMusicPlaying());
        Assert.False(SaveAndLoad.LoadTutorialWasShown());
        Assert.False(SaveAndLoad.LoadWasOncePlayed());
        Assert.Equal(0, SaveAndLoad.LoadTimeSpentInGame());
        Assert.Equal(0, SaveAndLoad.LoadDeaths());
        Assert.False(SaveAndLoad.LoadBiomWasCompleted("Dawn"));
    }

    /// <summary>
    /// Each row gives the stored text and the text expected after one load and one save. Duplicates
    /// keep their first place, so [3,3,0] becomes [3,0]. A missing 0 is put in front, so [2]
    /// becomes [0,2], but a 0 that is present stays where it was, as in [2,0].
    /// </summary>
    [Theory]
    [InlineData("null", "[0]")]
    [InlineData("[0,3,1]", "[0,3,1]")]
    [InlineData("[ 2,\n 0 ]", "[2,0]")]
    [InlineData("[3,3,0]", "[3,0]")]
    // Damaged or hand-edited text: the starting avatar is never lost.
    [InlineData("[2]", "[0,2]")]
    [InlineData("[]", "[0]")]
    [InlineData("not json", "[0]")]
    [InlineData("{\"a\":1}", "[0]")]
    [InlineData("[1.5]", "[0]")]
    // What can still be read is kept: a list cut short, an entry that is not a whole number.
    [InlineData("[0,3,", "[0,3]")]
    [InlineData("[2,\"x\",3]", "[0,2,3]")]
    public void OwnedAvatarsReadFromTheirTextAndWriteBackInAcquisitionOrder(string stored, string written)
    {
        using var fx = new GameFixture();
        var (_, store) = Load(fx);
        // Written straight to the store, because SaveAvailableAvatars takes a set of numbers and
        // could not produce the damaged texts.
        store.SetString("AvailableAvatars", stored);
        var owned = SaveAndLoad.LoadAvailableAvatars();
        // The load raises the flag even when the text was unreadable and the set is only the
        // fallback.
        Assert.True(SaveAndLoad.AvailableAvatarsWasUpdated);
        SaveAndLoad.SaveAvailableAvatars(owned);
        Assert.Equal(written, store.GetString("AvailableAvatars"));
    }

    /// <summary>
    /// Callers may change the set they receive. If loads shared one set, the 5 added here would
    /// turn up as an owned avatar without having been saved.
    /// </summary>
    [Fact]
    public void EveryLoadOfTheOwnedSetIsANewSet()
    {
        using var fx = new GameFixture();
        Load(fx);
        var first = SaveAndLoad.LoadAvailableAvatars();
        first.Add(5);
        Assert.Equal([0], SaveAndLoad.LoadAvailableAvatars());
    }

    /// <summary>
    /// With 0 and 2 owned, a stored 3 falls back to 0 and a stored 2 stands. A negative number is
    /// handled like any other avatar that is not owned.
    /// </summary>
    [Theory]
    [InlineData(3, "[0,2]", 0)]
    [InlineData(2, "[0,2]", 2)]
    [InlineData(-1, "[0]", 0)]
    public void TheStoredAvatarIsUsedOnlyWhenOwned_OtherwiseZeroIsWrittenBack(int stored, string owned, int expected)
    {
        using var fx = new GameFixture();
        fx.Avatars(4, 10, 20, 30);
        var (_, store) = Load(fx);
        store.SetInt("CurrentAvatar", stored);
        store.SetString("AvailableAvatars", owned);
        // The owned set is read afresh, as it is at start-up before the avatar is.
        SaveAndLoad.AvailableAvatarsWasUpdated = false;
        Assert.Equal(expected, SaveAndLoad.LoadCurrentAvatar());
        // The fallback must reach the store as well as the caller. The default of -99 matches no
        // expected value, so a missing key cannot pass for a written zero.
        Assert.Equal(expected, store.GetInt("CurrentAvatar", -99));
    }

    /// <summary>
    /// The first column selects a case in the switch below and the second is the key that operation
    /// must leave behind. A new row needs a case of the same name, or nothing is written for it.
    /// </summary>
    [Theory]
    [InlineData("SaveCurrency", "AllCurrency", true)]
    [InlineData("SaveBestScore", "BestHighScore", true)]
    [InlineData("SaveCurrentAvatar", "CurrentAvatar", true)]
    [InlineData("SaveAvailableAvatars", "AvailableAvatars", true)]
    [InlineData("SaveIsMusicPlaying", "IsMusicPlaying", true)]
    [InlineData("IncreaseTimeSpentInGame", "TimeSpentInGame", true)]
    [InlineData("IncreaseDeaths", "Deaths", true)]
    [InlineData("SaveTutorialWasShown", "TutorialWasShown", true)]
    [InlineData("SaveWasOncePlayed", "WasOncePlayed", true)]
    [InlineData("SaveBiomWasCompleted", "Dawn_completed", true)]
    [InlineData("LoadCurrentAvatar", "CurrentAvatar", true)]
    public void AfterAResetEveryWriteGoesOnAsNormal(string operation, string key, bool written)
    {
        using var fx = new GameFixture();
        var (_, store) = Load(fx);
        // Seven deaths before the reset make the last check telling: one more death must read 1,
        // not 8.
        store.SetInt("Deaths", 7);
        // A biom's key is built from its name, so this shows that the reset also clears keys
        // outside the fixed ones.
        store.SetInt("Dusk_completed", 1);
        SaveAndLoad.ResetAllProgress();
        Assert.False(store.HasKey("Deaths"));
        Assert.False(store.HasKey("Dusk_completed"));
        switch (operation)
        {
            case "SaveCurrency": SaveAndLoad.SaveCurrency(); break;
            case "SaveBestScore": SaveAndLoad.SaveBestScore(); break;
            case "SaveCurrentAvatar": SaveAndLoad.SaveCurrentAvatar(); break;
            case "SaveAvailableAvatars": SaveAndLoad.SaveAvailableAvatars([0, 1]); break;
            case "SaveIsMusicPlaying": SaveAndLoad.SaveIsMusicPlaying(false); break;
            case "IncreaseTimeSpentInGame": SaveAndLoad.IncreaseTimeSpentInGame(30); break;
            case "IncreaseDeaths": SaveAndLoad.IncreaseDeaths(); break;
            case "SaveTutorialWasShown": SaveAndLoad.SaveTutorialWasShown(); break;
            case "SaveWasOncePlayed": SaveAndLoad.SaveWasOncePlayed(); break;
            case "SaveBiomWasCompleted": SaveAndLoad.SaveBiomWasCompleted("Dawn"); break;
            // This case wipes the store again and plants avatar 4 without an owned list. Only 0 is
            // then owned, so the load itself has to write the key.
            case "LoadCurrentAvatar":
                // The fallback for an avatar that is not owned is a repair, not progress.
                store.DeleteAll();
                store.SetInt("CurrentAvatar", 4);
                SaveAndLoad.LoadCurrentAvatar();
                Assert.Equal(0, store.GetInt("CurrentAvatar", -1));
                break;
        }
        // Comes after the switch so that it sees the store as the single operation left it.
        Assert.Equal(written, store.HasKey(key));
        // Counting starts again from nothing.
        if (key == "Deaths") Assert.Equal(1, SaveAndLoad.LoadDeaths());
    }

    /// <summary>
    /// Saves one biom and asks for another, so completion is shown to be kept per name and not as
    /// one shared flag.
    /// </summary>
    [Fact]
    public void BiomCompletionKeysAreTheNameWithASuffix()
    {
        using var fx = new GameFixture();
        var (_, store) = Load(fx);
        SaveAndLoad.SaveBiomWasCompleted("");
        Assert.Equal(1, store.GetInt("_completed"));
        SaveAndLoad.SaveBiomWasCompleted("Dawn");
        Assert.True(SaveAndLoad.LoadBiomWasCompleted("Dawn"));
        Assert.False(SaveAndLoad.LoadBiomWasCompleted("Dusk"));
    }

    [Fact]
    public void TheMusicSwitchIsStoredAsZeroOrOne()
    {
        using var fx = new GameFixture();
        var (_, store) = Load(fx);
        SaveAndLoad.SaveIsMusicPlaying(false);
        // The default of -1 tells a stored 0 from an absent key. The difference matters because an
        // absent key reads as music on.
        Assert.Equal(0, store.GetInt("IsMusicPlaying", -1));
        Assert.False(SaveAndLoad.LoadIsMusicPlaying());
        SaveAndLoad.SaveIsMusicPlaying(true);
        Assert.Equal(1, store.GetInt("IsMusicPlaying", -1));
        // Any non-zero flag reads as on.
        store.SetInt("IsMusicPlaying", 5);
        Assert.True(SaveAndLoad.LoadIsMusicPlaying());
    }
}
