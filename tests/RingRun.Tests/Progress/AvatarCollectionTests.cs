/*
 * Checks how avatars are priced, bought, chosen and carried over to the next launch, by driving
 * the game's managers in a headless game. Most tests call Collection, which sets up the content,
 * loads a game, puts ownership and purse in place and steps one frame; they then act on
 * AvatarsManager.Instance and read back state, events and log. Handlers go on the static events
 * only after that setup, so that the counts hold just what the test itself causes. The last test
 * takes another path: it writes a faulty scene and reads the report of the content check.
 */
using RingRun.Progress;
using RingRun.Testing;

namespace RingRun.Tests.Progress;

public class AvatarCollectionTests
{
    /// <summary>A collection of <paramref name="count"/> avatars with the given prices; the player owns the avatars of <paramref name="owned"/> and has <paramref name="purse"/> coins.</summary>
    private static HeadlessGame Collection(GameFixture fx, int count, int[] prices, string owned = "[0]", int purse = 1, int seed = 1)
    {
        // One price fewer than there are avatars, because avatar 0 comes free: 4 avatars go with 3
        // prices.
        fx.Avatars(count, prices);
        var game = fx.Load(seed);
        // Ownership goes straight into the preferences of a game already loaded, so the flag is
        // lowered and a frame stepped before any test looks at it.
        game.Scene.Preferences.SetString("AvailableAvatars", owned);
        SaveAndLoad.AvailableAvatarsWasUpdated = false;
        CurrencyManager.Instance.AllCurrency = purse;
        game.Step();
        return game;
    }

    /// <summary>
    /// The price is the entry at owned count minus one: one owned gives prices[0] = 10, three owned
    /// give prices[2] = 30. The case [0,3,1] is out of order on purpose, as neither order nor
    /// numbers may matter.
    /// </summary>
    [Theory]
    [InlineData("[0]", 10)]
    [InlineData("[0,2]", 20)]
    [InlineData("[0,3,1]", 30)]
    public void ThePriceDependsOnlyOnHowManyAreOwned(string owned, int price)
    {
        using var fx = new GameFixture();
        Collection(fx, 4, [10, 20, 30], owned);
        Assert.Equal(price, AvatarsManager.Instance.CurrentPrice);
    }

    [Fact]
    public void APurseEqualToThePriceBuys_AndThePurchaseAnnouncesInOrder()
    {
        using var fx = new GameFixture();
        Collection(fx, 4, [10, 20, 30], purse: 10);
        var avatars = AvatarsManager.Instance;
        // Each handler notes the value at the moment of its event, so the list proves both the
        // order and that the state was already updated when listeners heard of it.
        var seen = new List<string>();
        CurrencyManager.OnCurrencyChanged += () => seen.Add("coins " + CurrencyManager.Instance.AllCurrency);
        AvatarsManager.OnCurrAvatarChanged += () => seen.Add("current " + avatars.CurrentAvatarNum);
        AvatarsManager.OnNewAvatarBought += () => seen.Add("bought " + avatars.OwnedCount);
        avatars.BuyNext();
        // The avatar is drawn at random, so its number is read back instead of being expected.
        var n = avatars.CurrentAvatarNum;
        Assert.NotEqual(0, n);
        Assert.True(avatars.IsAvatarAvailable(n));
        Assert.Equal(["coins 0", "current " + n, "bought 2"], seen);
        Assert.Equal(20, avatars.CurrentPrice);
    }

    /// <summary>
    /// A purse of 9 is one coin short of the price of 10. In the second case coins abound, so only
    /// the complete collection can stop the purchase.
    /// </summary>
    [Theory]
    [InlineData("[0]", 9)]
    [InlineData("[0,1,2,3]", 1000)]
    public void WithoutTheCoinsOrWithEverythingOwnedBuyingDoesNothing(string owned, int purse)
    {
        using var fx = new GameFixture();
        var game = Collection(fx, 4, [10, 20, 30], owned, purse);
        var avatars = AvatarsManager.Instance;
        var events = 0;
        CurrencyManager.OnCurrencyChanged += () => events++;
        AvatarsManager.OnCurrAvatarChanged += () => events++;
        AvatarsManager.OnNewAvatarBought += () => events++;
        // The count of log lines is kept to show that a refused purchase is silent too.
        var lines = game.Log.Count;
        avatars.BuyNext();
        Assert.Equal(0, events);
        Assert.Equal(purse, CurrencyManager.Instance.AllCurrency);
        Assert.Equal(0, avatars.CurrentAvatarNum);
        Assert.Equal(lines, game.Log.Count);
        Assert.False(avatars.NextAvatarIsAccessible);
    }

    [Fact]
    public void TheLastAvatarLeftIsTheOneBought_ThenTheCollectionIsComplete()
    {
        using var fx = new GameFixture();
        // Only avatar 2 is missing, which leaves the draw one candidate. With three owned the
        // price is 30, hence 1000 - 30 = 970.
        Collection(fx, 4, [10, 20, 30], "[0,1,3]", purse: 1000);
        var avatars = AvatarsManager.Instance;
        Assert.False(avatars.AllAvatarsOpened);
        avatars.BuyNext();
        Assert.Equal(2, avatars.CurrentAvatarNum);
        Assert.True(avatars.AllAvatarsOpened);
        Assert.False(avatars.NextAvatarIsAccessible);
        Assert.Equal(970, CurrencyManager.Instance.AllCurrency);
    }

    [Fact]
    public void PurchasesDrawAmongTheAvatarsNotOwned()
    {
        // One purchase under each of 30 fixed seeds, gathered in a set: finding exactly 1, 3 and 4
        // shows that owned avatars are never drawn here and that each of the others can be.
        var granted = new HashSet<int>();
        for (var seed = 1; seed <= 30; seed++)
        {
            using var fx = new GameFixture();
            Collection(fx, 5, [1, 1, 1, 1], "[0,2]", purse: 5, seed: seed);
            AvatarsManager.Instance.BuyNext();
            granted.Add(AvatarsManager.Instance.CurrentAvatarNum);
        }
        Assert.Equal([1, 3, 4], granted.Order());
    }

    /// <summary>
    /// With only avatar 0 owned, 0 is the current avatar and 2 is one the player lacks.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void ChoosingTheCurrentOrAnUnownedAvatarChangesNothing(int choice)
    {
        using var fx = new GameFixture();
        Collection(fx, 4, [10, 20, 30]);
        var changes = 0;
        AvatarsManager.OnCurrAvatarChanged += () => changes++;
        AvatarsManager.Instance.CurrentAvatarNum = choice;
        Assert.Equal(0, AvatarsManager.Instance.CurrentAvatarNum);
        Assert.Equal(0, changes);
    }

    [Fact]
    public void TheStoredAvatarIsTakenBeforeTheFirstFrameWithoutAnnouncement()
    {
        using var fx = new GameFixture();
        // Without saving turned on, the second load would have nothing of the first game to read;
        // the pause below writes it.
        fx.Saving();
        var game = Collection(fx, 4, [10, 20, 30], "[0,3]");
        AvatarsManager.Instance.CurrentAvatarNum = 3;
        game.Pause(true);

        game = fx.Load();
        var changes = 0;
        // Attached between the load and the first step, so an announcement made during the first
        // frame would be counted.
        AvatarsManager.OnCurrAvatarChanged += () => changes++;
        game.Step();
        Assert.Equal(3, AvatarsManager.Instance.CurrentAvatarNum);
        Assert.Same(AvatarsManager.Instance.AvatarsPrefabs[3], AvatarsManager.Instance.CurrentAvatar);
        Assert.Equal(0, changes);
        Assert.Equal("[0,3]", game.Scene.Preferences.GetString("AvailableAvatars"));
    }

    [Fact]
    public void SavedNumbersOfAvatarsTheCollectionLacksAreDropped()
    {
        using var fx = new GameFixture();
        fx.Saving();
        var game = Collection(fx, 4, [10, 20, 30]);
        // Avatar 7 does not exist among four. It is stored both as owned and as current, so both
        // readings have to drop it: the current avatar falls back to 0, while 0 and 2 stay owned
        // and make the price prices[1] = 20.
        game.Scene.Preferences.SetString("AvailableAvatars", "[0,7,2]");
        game.Scene.Preferences.SetInt("CurrentAvatar", 7);
        game.Scene.Preferences.Save();

        game = fx.Load();
        game.Step();
        var avatars = AvatarsManager.Instance;
        Assert.Equal(0, avatars.CurrentAvatarNum);
        Assert.NotNull(avatars.CurrentAvatar);
        Assert.False(avatars.IsAvatarAvailable(7));
        Assert.True(avatars.IsAvatarAvailable(2));
        Assert.Equal(20, avatars.CurrentPrice);
    }

    [Fact]
    public void MissingAvatarsAndAShortPriceListAreReported()
    {
        using var fx = new GameFixture();
        fx.Template("avatar-0", GameFixture.Avatar());
        // Entry 0 is valid, entry 1 names no template and entry 2 names one of the wrong kind. All
        // three still count as avatars for the price check, which therefore asks for 2 prices.
        fx.Manager("AvatarsManager", "_avatarsPrefabs", new[] { "avatar-0", "no-such-avatar", "heart" })
          .Manager("AvatarsManager", "_avatarsPrices", new[] { 5 });
        fx.WriteScene();
        var output = new StringWriter();
        Assert.Equal(1, RingRun.Tools.ContentCheckCommand.Run(fx.Root, output));
        // Position of the manager in the scene the fixture writes; it has to follow if the fixture
        // orders its objects or components differently.
        const string at = "content/scene.json: $.objects[2].components[5]";
        Assert.Equal(
            [$"{at}._avatarsPrefabs[1]: no template named \"no-such-avatar\"", $"{at}._avatarsPrefabs[2]: template \"heart\" has no PlayerHealth",
             $"{at}._avatarsPrices: 3 avatars need 2 prices, there are 1"],
            output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
