/*
 * Checks the menu widgets by building small screens from JSON-like objects, loading them through
 * GameFixture and reading back the text, sprites and active flags that result. The shop tests
 * share one path: Shop writes avatars, prices and a hidden screen, loads the game, seeds owned
 * avatars and coins, then Open shows the screen so its widgets fill in. State goes in through
 * manager singletons or button clicks, and comes out through objects found by scene path. Many
 * asserts run with no step in between, which proves that the widget reacts within the call itself
 * rather than on a later frame.
 */
using RingRun.Engine;
using RingRun.Flow;
using RingRun.Player;
using RingRun.Presentation;
using RingRun.Progress;
using RingRun.Testing;

namespace RingRun.Tests.Flow;

public class WidgetTests
{
    /// <summary>
    /// Builds one scene object as a dictionary whose keys are the scene's JSON names; the fixture
    /// serialises it when the scene is written. Null children become an empty list, so a leaf needs
    /// no special case.
    /// </summary>
    private static object Obj(string name, object[] components, object[]? children = null, bool active = true) =>
        new Dictionary<string, object>
        {
            ["name"] = name,
            ["active"] = active,
            ["components"] = components,
            ["children"] = children ?? [],
        };

    /// <summary>
    /// The widget under test shares its object with the TextLabel, which is where Text reads the
    /// result.
    /// </summary>
    private static object Label(string name, string widget) => Obj(name, [new { type = "UiRect" }, new { type = "TextLabel" }, new { type = widget }]);

    /// <summary>
    /// The leading dot in OnClick is used where the handler is a component of the button's own
    /// object, so a press reaches this slot and not a sibling. Handlers written without the dot
    /// live on other objects. The Select child starts inactive, so a mark seen later was switched
    /// on by the code under test.
    /// </summary>
    private static object SlotFor(int avatar) => Obj($"Slot{avatar}",
        [new { type = "UiRect" }, new { type = "UiImage" }, new { type = "Button", OnClick = ".Slot.SetCurrentAvatar" }, new { type = "Slot", _containedAvatarNum = avatar, _lockSprite = "lock" }],
        [Obj("Select", [new { type = "UiRect" }, new { type = "UiImage" }], active: false)]);

    /// <summary>A hidden shop: the purse, a grid of a slot per avatar, the buy button; and a best-score label.</summary>
    private static HeadlessGame Shop(GameFixture fx, int avatars, string owned = "[0]", int purse = 1)
    {
        // One price fewer than there are avatars, since the first is owned from the start. Three
        // avatars give 10 and 20: with one owned the next costs 10, with two owned it costs 20.
        var prices = Enumerable.Range(1, avatars - 1).Select(i => i * 10).ToArray();
        // Must come before the loop below, because it writes plain templates under the same avatar
        // names and would otherwise overwrite the tinted ones.
        fx.Avatars(avatars, prices);
        // Every avatar looks the same but for its tint.
        for (var i = 0; i < avatars; i++)
            fx.Template($"avatar-{i}", new
            {
                name = "Player", tag = "Player",
                components = new object[]
                {
                    new { type = "SpriteRenderer", Sprite = $"a{i}", Color = new[] { 1, 0.5, 0.25, 1 } },
                    new { type = "PlayerMovement" }, new { type = "PlayerHealth" },
                },
            });
        // The screen is inactive at load, so a test can arrange state first and then see what the
        // widgets show on being opened.
        fx.UiChild(Obj("Shop", [new { type = "UiRect" }],
        [
            Label("Purse", "AllCurrencyUpdater"),
            Obj("Grid", [new { type = "UiRect", Size = new[] { 500, 300 } }, new { type = "UiGridLayout", ConstraintCount = 2 }, new { type = "AutoFlowLayout" }],
                Enumerable.Range(0, avatars).Select(SlotFor).ToArray()),
            Obj("Buy", [new { type = "UiRect" }, new { type = "Button", OnClick = "AvatarsManager.BuyNext" }, new { type = "BuyButton" }],
                [Obj("Label", [new { type = "UiRect" }, new { type = "TextLabel" }])]),
        ], active: false));
        // Sits outside the shop and starts active, so it shows its value without Open.
        fx.UiChild(Label("Best", "BestScoreUpdater"));
        var game = fx.Load();
        // The preferences belong to the loaded scene, so the owned list can only be written after
        // Load. Clearing the flag next makes the progress code take up this list instead of one it
        // already holds.
        game.Scene.Preferences.SetString("AvailableAvatars", owned);
        SaveAndLoad.AvailableAvatarsWasUpdated = false;
        // Set before the first step, so the first frame already runs with this purse.
        CurrencyManager.Instance.AllCurrency = purse;
        game.Step();
        return game;
    }

    /// <summary>
    /// Inactive objects are found too, which Open and Marks depend on. A wrong path gives null and
    /// fails at the first use.
    /// </summary>
    private static GameObject Find(HeadlessGame game, string path) => game.Scene.FindByPath(path)!;
    private static string Text(HeadlessGame game, string path) => Find(game, path).GetComponent<TextLabel>()!.Text;
    private static void Open(HeadlessGame game) => Find(game, "UI/Shop").SetActive(true);

    [Theory]
    [InlineData(0.99f, "0")]
    [InlineData(100f, "100")]
    [InlineData(12.9f, "12")]
    public void TheScoreCounterShowsTheWholeScore(float score, string shown)
    {
        // The fraction is cut off, not rounded: 0.99 shows 0 and 12.9 shows 12, where rounding
        // would give 1 and 13.
        using var fx = new GameFixture();
        fx.UiChild(Label("Score", "ScoreUpdater"));
        var game = fx.Load();
        game.Step();
        // Held still, so the counter shows what it is given rather than the run clock.
        ScoreManager.Instance.Enabled = false;
        ScoreManager.Instance.CurrentScore = score;
        game.Step();
        Assert.Equal(shown, Text(game, "UI/Score"));
    }

    [Fact]
    public void ThePurseCounterFollowsEveryChange_TheBestScoreOnlyWhenShown()
    {
        using var fx = new GameFixture();
        var game = Shop(fx, 2, purse: 250);
        Open(game);
        Assert.Equal("250", Text(game, "UI/Shop/Purse"));
        // No step follows, so the label must change during the assignment. A negative amount is
        // shown as it is, not clamped to zero.
        CurrencyManager.Instance.AllCurrency = -3;
        Assert.Equal("-3", Text(game, "UI/Shop/Purse"));

        Assert.Equal("0", Text(game, "UI/Best"));
        ScoreManager.Instance.BestScore = 42;
        Assert.Equal("0", Text(game, "UI/Best"));
        // Only becoming active again makes this label read the best score; the assignment above
        // left it at 0.
        Find(game, "UI/Best").SetActive(false);
        Find(game, "UI/Best").SetActive(true);
        Assert.Equal("42", Text(game, "UI/Best"));
    }

    [Fact]
    public void SlotsShowOwnedAvatarsAndLockTheRest_AndMarkTheOneInUse()
    {
        using var fx = new GameFixture();
        var game = Shop(fx, 3, "[0,2]");
        Open(game);
        var icons = Enumerable.Range(0, 3).Select(i => Find(game, $"UI/Shop/Grid/Slot{i}").GetComponent<UiImage>()!).ToArray();
        // Owned slots take the sprite of their avatar's template, while slot 1, not owned, takes
        // its own lock sprite. The tint checked next comes from the template's SpriteRenderer too.
        Assert.Equal(["a0", "lock", "a2"], icons.Select(i => i.Sprite));
        Assert.Equal(new Color(1, 0.5f, 0.25f), icons[2].Color);
        Assert.True(icons[2].UseSpriteMesh);
        Assert.Equal([true, false, false], Marks(game, 3));
    }

    /// <summary>
    /// Reads the Select child's own flag, in slot order, so the result does not depend on whether
    /// the shop is open.
    /// </summary>
    private static bool[] Marks(HeadlessGame game, int slots) =>
        Enumerable.Range(0, slots).Select(i => Find(game, $"UI/Shop/Grid/Slot{i}/Select").ActiveSelf).ToArray();

    /// <summary>
    /// Clicks the component directly, so neither pointer position nor input state plays a part.
    /// </summary>
    private static void Press(HeadlessGame game, int slot) => Find(game, $"UI/Shop/Grid/Slot{slot}").GetComponent<Button>()!.Click();

    [Fact]
    public void PressingAnOwnedSlotMakesItsAvatarCurrentAndMovesTheOnlyMark()
    {
        using var fx = new GameFixture();
        var game = Shop(fx, 3, "[0,2]");
        Open(game);
        var changes = 0;
        AvatarsManager.OnCurrAvatarChanged += () => changes++;
        Press(game, 2);
        Assert.Equal(2, AvatarsManager.Instance.CurrentAvatarNum);
        // The player object is already replaced here, before any step.
        Assert.Equal("avatar-2", PlayerManager.Instance.CurrentPlayer!.Template!.Name);
        Assert.Equal([false, false, true], Marks(game, 3));
        Assert.Equal(1, changes);

        // The current avatar again, or one not owned: nothing at all.
        Press(game, 2);
        Press(game, 1);
        Assert.Equal(2, AvatarsManager.Instance.CurrentAvatarNum);
        Assert.Equal([false, false, true], Marks(game, 3));
        Assert.Equal(1, changes);
        Assert.Equal(0, game.Scene.Log.ErrorCount);
    }

    [Theory]
    // owned, purse: shown, pressable, label
    [InlineData("[0,1,2]", 1000, false, false, null)]
    [InlineData("[0]", 9, true, false, "Buy Random\n10 coins")]
    [InlineData("[0,2]", 20, true, true, "Buy Random\n20 coins")]
    public void TheBuyButtonHidesWhenAllAreOwned_AndIsPressableOnlyWithTheCoins(string owned, int purse, bool shown, bool pressable, string? label)
    {
        using var fx = new GameFixture();
        var game = Shop(fx, 3, owned, purse);
        Open(game);
        var buy = Find(game, "UI/Shop/Buy");
        Assert.Equal(shown, buy.ActiveSelf);
        // With all avatars owned there is no next price, so the row has no label to compare.
        if (!shown) return;
        Assert.Equal(pressable, buy.GetComponent<Button>()!.Interactable);
        Assert.Equal(label, Text(game, "UI/Shop/Buy/Label"));
    }

    [Fact]
    public void APurchaseRefreshesTheSlotsAndTheButton_ButCoinsAloneDoNot()
    {
        using var fx = new GameFixture();
        var game = Shop(fx, 3, "[0]", purse: 25);
        Open(game);
        var buy = Find(game, "UI/Shop/Buy").GetComponent<Button>()!;
        buy.Click();
        // The purchase picks at random between avatars 1 and 2 and makes its pick current, so the
        // expectations below are worked out from the number it chose.
        var bought = AvatarsManager.Instance.CurrentAvatarNum;
        Assert.NotEqual(0, bought);
        Assert.Equal("a" + bought, Find(game, $"UI/Shop/Grid/Slot{bought}").GetComponent<UiImage>()!.Sprite);
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == bought), Marks(game, 3));
        // 25 coins less the price of 10 leaves 15, short of the next price of 20, so the button is
        // refused.
        Assert.Equal("Buy Random\n20 coins", Text(game, "UI/Shop/Buy/Label"));
        Assert.False(buy.Interactable);
        CurrencyManager.Instance.AllCurrency = 100;
        Assert.False(buy.Interactable);
        // Hiding and showing makes the button compare purse and price afresh: 100 covers 20, so it
        // becomes pressable.
        buy.GameObject.SetActive(false);
        buy.GameObject.SetActive(true);
        Assert.True(buy.Interactable);
    }

    [Theory]
    // constraint count, width, height, spacing, margins each side: cell side
    [InlineData(2, 500, 300, 10, 0, 145f)]
    [InlineData(3, 960, 960, 40, 40, 800f / 3)]
    [InlineData(1, 100, 50, 5, 0, 50f)]
    [InlineData(2, 300, 500, 0, 25, 125f)]
    public void TheGridGetsSquareCellsThatFitItsTighterSide(int n, float w, float h, float spacing, int margin, float cell)
    {
        // The cell side is the shorter side, less both margins and the gaps between n cells,
        // divided by n. For 500 by 300 with n = 2 and spacing 10 that is (300 - 10) / 2 = 145; for
        // 300 by 500 with margins of 25 it is (300 - 50) / 2 = 125.
        using var fx = new GameFixture();
        fx.UiChild(Obj("Grid",
            [
                new { type = "UiRect", Anchor = new[] { 0, 0 }, Pivot = new[] { 0, 0 }, Size = new[] { w, h } },
                new { type = "UiGridLayout", ConstraintCount = n, Spacing = new[] { spacing, spacing }, PaddingLeft = margin, PaddingRight = margin, PaddingTop = margin, PaddingBottom = margin },
                new { type = "AutoFlowLayout" },
            ],
            [Obj("a", [new { type = "UiRect" }]), Obj("b", [new { type = "UiRect" }]), Obj("c", [new { type = "UiRect" }])]));
        var game = fx.Load();
        game.Step(2);
        var grid = Find(game, "UI/Grid").GetComponent<UiGridLayout>()!;
        Assert.Equal(cell, grid.CellSize.X, 3);
        Assert.Equal(cell, grid.CellSize.Y, 3);
        // Cells run left to right, then on to the next row.
        var origin = Find(game, "UI/Grid").GetComponent<UiRect>()!.CanvasRect;
        var second = Find(game, "UI/Grid/b").GetComponent<UiRect>()!.CanvasRect;
        var third = Find(game, "UI/Grid/c").GetComponent<UiRect>()!.CanvasRect;
        // A single column has no second cell beside the first, so this needs n of 2 or more. The
        // third child opens the second row only when n is exactly 2; with 3 it still sits in the
        // first row.
        if (n >= 2) Assert.Equal(margin + cell + spacing, second.X - origin.X, 3);
        if (n == 2) Assert.Equal(margin + cell + spacing, third.Y - origin.Y, 3);
    }

    [Fact]
    public void TheMusicSwitchShowsItsStateAndSilencesTheEffects()
    {
        using var fx = new GameFixture();
        fx.UiChild(Obj("Music", [new { type = "UiRect" }, new { type = "UiImage" }, new { type = "Button", OnClick = ".MusicButton.SwitchMusicButton" },
            new { type = "MusicButton", _onMusicSprite = "on", _offMusicSprite = "off" }]));
        var game = fx.Load();
        game.Step();
        var music = Find(game, "UI/Music");
        var icon = music.GetComponent<UiImage>()!;
        Assert.Equal("on", icon.Sprite);
        music.GetComponent<Button>()!.Click();
        Assert.Equal("off", icon.Sprite);
        Assert.False(AudioManager.Instance.IsMusicPlaying);
        // Compared with a count taken beforehand, because the log is read from its start on each
        // call and may hold earlier sounds.
        var before = GameFixture.SoundsPlayed(game, "coin");
        AudioManager.Instance.PlaySound("coin");
        Assert.Equal(before, GameFixture.SoundsPlayed(game, "coin"));
        music.GetComponent<Button>()!.Click();
        Assert.Equal("on", icon.Sprite);
        Assert.True(AudioManager.Instance.IsMusicPlaying);
    }
}
