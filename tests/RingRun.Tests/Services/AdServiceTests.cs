/*
 * Plays the advert manager, its placements and the house network inside a headless game, and
 * checks loading, showing, paying, retrying and input. Most tests call Start, which loads the
 * fixture's game, stops scaled time and may wait for the first adverts, then drive the returned
 * Ads wrapper. Time passes only as frames are stepped through Seconds, except where a test swaps
 * in its own wall clock. A fixture setting has to be made before the game is loaded from it, while
 * subscriptions have to be made before the video is shown and closed.
 */
using System.Numerics;
using RingRun.Director;
using RingRun.Engine;
using RingRun.Services;
using RingRun.Testing;

namespace RingRun.Tests.Services;

/// <summary>
/// The advert service over the house network of the fixture: adverts load in 1 s of real
/// time, interstitials play 2 s and rewarded videos 3 s. The game's time scale is 0 in these
/// tests, so anything that waits on scaled time instead of real time never finishes.
/// </summary>
public class AdServiceTests
{
    /// <summary>Counts the rewards paid to it; its two methods stand for the death and get-coins screens' callbacks.</summary>
    private sealed class RewardProbe
    {
        public int Reborns, Coins;
        public void Reborn() => Reborns++;
        public void GiveReward() => Coins++;
    }

    private sealed record Ads(HeadlessGame Game)
    {
        public AdMobManager Manager => AdMobManager.Instance;
        public HouseAdNetwork Network => Game.Find<HouseAdNetwork>()!;

        /// <summary>
        /// Turns seconds into frames at 60 a second and rounds up, so a wait is never shorter than
        /// asked: 2.5 s is 150 frames, and 0.01 s still steps one.
        /// </summary>
        public void Seconds(float s) => Game.Step((int)MathF.Ceiling(s * 60));
        public void Close() => Game.Click("HouseAdCard.CloseButton");
        public int Lines(string text) => Game.Log.Count(l => l == "info: " + text);
    }

    /// <summary>
    /// Waits 1.2 s by default, a little over the 1 s load, so each placement is ready on return.
    /// With loaded false only one frame has passed and the adverts are still loading.
    /// </summary>
    private static Ads Start(GameFixture fx, bool loaded = true)
    {
        var game = fx.Load();
        game.Step();
        game.Scene.Clock.TimeScale = 0;
        var ads = new Ads(game);
        if (loaded) ads.Seconds(1.2f);
        return ads;
    }

    [Fact]
    public void PlacementsLoadInRealTimeAndTheRewardedOnesShareOneLoadedState()
    {
        using var fx = new GameFixture();
        var ads = Start(fx, loaded: false);
        Assert.False(ads.Manager.IsLoaded("OnLoss"));
        Assert.False(ads.Manager.IsLoaded("ForReborn"));
        ads.Seconds(1.2f);
        Assert.True(ads.Manager.IsLoaded("OnLoss"));
        Assert.True(ads.Manager.IsLoaded("ForReborn"));
        Assert.True(ads.Manager.IsLoaded("ForCoins"));

        ads.Manager.ShowAd("ForReborn");
        // Showing one rewarded placement uses up the video both share, so the other is unloaded
        // too, and a single reload after the close brings both back.
        Assert.False(ads.Manager.IsLoaded("ForCoins"));
        ads.Close();
        ads.Seconds(1.2f);
        Assert.True(ads.Manager.IsLoaded("ForReborn"));
        Assert.True(ads.Manager.IsLoaded("ForCoins"));
    }

    [Theory]
    [InlineData("ForReborn", 3.1f, 1, 0)]   // watched to the end: the screen that showed it is paid, once
    [InlineData("ForCoins", 3.1f, 0, 1)]
    [InlineData("ForReborn", 2.5f, 0, 0)]   // closed before the end: nothing is paid
    public void AVideoPaysOnlyWhenWatchedToTheEndAndOnlyThePlacementThatShowedIt(string shown, float watched, int reborns, int coins)
    {
        using var fx = new GameFixture();
        var ads = Start(fx);
        var probe = new RewardProbe();
        ads.Manager.SubscribeToRewarded("ForReborn", probe.Reborn);
        ads.Manager.SubscribeToRewarded("ForCoins", probe.GiveReward);

        ads.Manager.ShowAd(shown);
        ads.Seconds(watched);
        ads.Close();
        // Six more frames let whatever the close set off run before the counts are read.
        ads.Seconds(0.1f);

        // Both counts are compared, so a reward paid to the other placement fails the test as
        // surely as a missing one.
        Assert.Equal((reborns, coins), (probe.Reborns, probe.Coins));
        Assert.False(ads.Network.IsShowing);
    }

    [Fact]
    public void ACallbackRegisteredTwiceAndRemovedOnceIsPaidOnce()
    {
        using var fx = new GameFixture();
        var ads = Start(fx);
        var probe = new RewardProbe();
        ads.Manager.SubscribeToRewarded("ForReborn", probe.Reborn);
        ads.Manager.SubscribeToRewarded("ForReborn", probe.Reborn);
        // A new delegate of the same target and method is the same callback.
        ads.Manager.UnsubscribeFromRewarded("ForReborn", new Action(probe.Reborn));

        ads.Manager.ShowAd("ForReborn");
        ads.Seconds(3.1f);
        Assert.Equal(0, probe.Reborns); // paid as the card closes, not under it
        ads.Close();
        ads.Seconds(0.1f);

        // One is the only count that fits: two would mean the removal missed, and zero that it
        // took both registrations or that the second was never kept.
        Assert.Equal(1, probe.Reborns);
    }

    [Fact]
    public void ACallbackThatRemovesItselfWhenPaidIsNotPaidByTheNextVideo()
    {
        using var fx = new GameFixture();
        var ads = Start(fx);
        var paid = 0;
        // It unsubscribes while it is being called, so the manager must cope with its callbacks
        // changing during a payment. Naming Reborn again makes a new delegate, equal to the first
        // by target and method.
        void Reborn()
        {
            paid++;
            AdMobManager.Instance.UnsubscribeFromRewarded("ForReborn", Reborn);
        }
        ads.Manager.SubscribeToRewarded("ForReborn", Reborn);
        for (var video = 0; video < 2; video++)
        {
            ads.Manager.ShowAd("ForReborn");
            ads.Seconds(3.1f);
            ads.Close();
            // Leaves time for the next video to load. Without it the second ShowAd would do
            // nothing, and the count of one would prove nothing.
            ads.Seconds(1.2f);
        }
        Assert.Equal(1, paid);
    }

    [Fact]
    public void ShowingAVideoThatIsNotLoadedDoesNothing()
    {
        using var fx = new GameFixture();
        var ads = Start(fx, loaded: false);
        var probe = new RewardProbe();
        ads.Manager.SubscribeToRewarded("ForReborn", probe.Reborn);
        // Only one frame has been stepped, so the 1 s load is not over and the request must be
        // dropped.
        ads.Manager.ShowAd("ForReborn");
        Assert.False(ads.Network.IsShowing);
        ads.Seconds(5);
        Assert.Equal(0, probe.Reborns);
        Assert.Equal(0, ads.Game.Scene.Log.ErrorCount);
    }

    [Theory]
    [InlineData(60.9, false)]   // 60 whole seconds is not more than the delay of 60
    [InlineData(61.0, true)]
    [InlineData(-5.0, false)]   // the clock was set back before the last show
    public void AnInterstitialWaitsMoreThanItsDelayOfWallClockTimeAfterTheLastShow(double secondsLater, bool shownAgain)
    {
        using var fx = new GameFixture();
        var ads = Start(fx);
        var now = new DateTime(2030, 5, 1, 12, 0, 0);
        // The lambda reads the variable, not a copy, so assigning to now moves the wall clock.
        // Stepped frames do not, which makes the gap between the two shows exactly secondsLater
        // despite the 1.2 s of loading.
        ads.Game.Scene.Clock.SetWallClock(() => now);

        ads.Manager.ShowAd("OnLoss");
        Assert.True(ads.Network.IsShowing); // the first show after launch passes any delay
        ads.Close();
        ads.Seconds(1.2f);
        // Rules out a missing advert as the reason for a refusal below, leaving only the delay.
        Assert.True(ads.Manager.IsLoaded("OnLoss"));

        now = now.AddSeconds(secondsLater);
        ads.Manager.ShowAd("OnLoss");
        Assert.Equal(shownAgain, ads.Network.IsShowing);
    }

    [Fact]
    public void ARefusedInterstitialStillStartsLoadingANewAdvert()
    {
        using var fx = new GameFixture();
        var ads = Start(fx);
        ads.Manager.ShowAd("OnLoss");
        ads.Close();
        ads.Seconds(1.2f);

        ads.Manager.ShowAd("OnLoss"); // too soon: refused
        Assert.False(ads.Network.IsShowing);
        // The refusal gives up the advert that was ready and asks for another, so the placement is
        // unloaded at once and loaded again 1.2 s later.
        Assert.False(ads.Manager.IsLoaded("OnLoss"));
        ads.Seconds(1.2f);
        Assert.True(ads.Manager.IsLoaded("OnLoss"));
    }

    [Theory]
    [InlineData(true, "test-interstitial", "test-rewarded")]
    [InlineData(false, "loss-unit", "coins-unit")]
    public void TestModeReplacesEveryAdUnitIdByTheTestIdOfItsKind(bool useTestId, string interstitial, string rewarded)
    {
        using var fx = new GameFixture();
        fx.Manager("AdMobManager", "_useTestId", useTestId);
        var ads = Start(fx, loaded: false);
        // IsType also pins the class, so an id of the right text on the wrong kind of placement
        // fails.
        Assert.Equal(interstitial, Assert.IsType<InterstitialAdInstance>(ads.Manager.Placements["OnLoss"]).AdUnitId);
        Assert.Equal(rewarded, Assert.IsType<RewardedAdInstance>(ads.Manager.Placements["ForCoins"]).AdUnitId);
    }

    [Theory]
    [InlineData(10.5f, 1)]   // the first pass comes only after more than 10 s of real time
    [InlineData(11.5f, 2)]
    [InlineData(21.5f, 3)]   // then once per interval
    public void FailedPlacementsAreRequestedAgainEveryIntervalOfRealTime(float seconds, int failures)
    {
        using var fx = new GameFixture();
        fx.Manager("HouseAdNetwork", "_mode", "Fail");
        var ads = Start(fx, loaded: false);
        ads.Seconds(seconds);
        // The first failure belongs to the request made at launch and each later pass adds one
        // line. So 11.5 s gives one plus one retry, and 21.5 s one plus two.
        Assert.Equal(failures, ads.Game.Log.Count(l => l.StartsWith("info: HandleFailedToReceiveAd event received with message: ")));
    }

    [Fact]
    public void AnAdvertSlowerToLoadThanTheNetworkPassIsLeftToFinishAndLoads()
    {
        using var fx = new GameFixture();
        // A 15 s load spans the pass at 10 s. Had that pass started the load over, it would end
        // near 25 s and the checks at 15.5 s would fail.
        fx.Manager("HouseAdNetwork", "_loadSeconds", 15);
        var ads = Start(fx, loaded: false);
        ads.Seconds(14);
        Assert.False(ads.Manager.IsLoaded("OnLoss"));
        // The pass at 10 s found every placement loading and asked for nothing again.
        ads.Seconds(1.5f);
        Assert.True(ads.Manager.IsLoaded("OnLoss"));
        Assert.True(ads.Manager.IsLoaded("ForReborn"));
    }

    [Fact]
    public void OfflineNothingIsRequestedAgainUntilTheNetworkIsBackAndThenAtOnce()
    {
        using var fx = new GameFixture();
        fx.Manager("HouseAdNetwork", "_mode", "Offline");
        var ads = Start(fx, loaded: false);
        ads.Seconds(30);
        Assert.False(ads.Manager.IsLoaded("OnLoss"));
        // Thirty seconds cover several retry intervals, yet only the launch request has failed:
        // being offline holds the passes back.
        Assert.Equal(1, ads.Game.Log.Count(l => l.StartsWith("info: HandleFailedToReceiveAd")));

        ads.Network.Mode = HouseAdMode.Online;
        // 1.2 s is enough for the 1 s load only if the request goes out as soon as the network
        // returns, not at the next 10 s interval.
        ads.Seconds(1.2f);
        Assert.True(ads.Manager.IsLoaded("OnLoss"));
        Assert.True(ads.Manager.IsLoaded("ForCoins"));
    }

    /// <summary>
    /// The first name exists but is an interstitial, the second does not exist at all; both must
    /// end in the same error line.
    /// </summary>
    [Theory]
    [InlineData("OnLoss")]
    [InlineData("NoSuchPlacement")]
    public void UnsubscribingFromAPlacementThatIsNotRewardedLogsAndChangesNothing(string name)
    {
        using var fx = new GameFixture();
        var ads = Start(fx);
        ads.Manager.UnsubscribeFromRewarded(name, new RewardProbe().Reborn);
        Assert.Contains("error: Rewarded ad with name " + name + " does not exist!", ads.Game.Log);
        Assert.True(ads.Manager.IsLoaded("OnLoss"));
    }

    [Fact]
    public void WhileAnAdvertShowsInputReachesOnlyItsCard()
    {
        using var fx = new GameFixture();
        var game = fx.StartParkedRun();
        // Wraps the game already in its run instead of calling Start, which would load another one
        // and stop its scaled time.
        var ads = new Ads(game);
        ads.Seconds(1.2f);
        var middle = new Vector2(540, 960); // where the fixture's force and spin controls lie, spin on top
        ads.Manager.ShowAd("ForReborn");
        Assert.True(ads.Network.IsShowing);

        Assert.False(game.Scene.Input.Press(game.Scene, "force"));
        game.Scene.Input.PointerDown(game.Scene, 1, middle);
        game.Step();
        Assert.False(InputManager.Instance.GetRotationForcing());
        // Lifts pointer 1 while the card is still up, so that the later press with the same
        // pointer counts as a new one.
        game.Scene.Input.PointerUp(game.Scene, 1, middle);
        Assert.True(ads.Network.IsShowing);

        // Enter keeps the video playing; Esc reaches the card's close button.
        game.Press("confirm");
        game.Release("confirm");
        Assert.True(ads.Network.IsShowing);
        game.Press("back");
        game.Release("back");
        Assert.False(ads.Network.IsShowing);
        // The same press at the same point now works, which shows that the card had stopped it
        // before and not a badly chosen spot.
        game.Scene.Input.PointerDown(game.Scene, 1, middle);
        game.Step();
        Assert.True(InputManager.Instance.GetRotationForcing());
    }

    [Fact]
    public void TheCardCountsDownAndOffersToCloseOnceTheVideoHasPlayed()
    {
        using var fx = new GameFixture();
        var ads = Start(fx);
        var card = ads.Game.Find<HouseAdCard>()!;
        ads.Manager.ShowAd("ForCoins");
        Assert.True(card.GameObject.ActiveSelf);
        Assert.Equal("reward in 3 s", card.Countdown);
        Assert.Equal("SKIP (NO REWARD)", card.CloseLabel);
        ads.Seconds(1.1f);
        // The countdown rounds up: after 1.1 s of 3 s there are 1.9 s left, shown as 2. Two more
        // seconds make 3.1 s and the reward is earned.
        Assert.Equal("reward in 2 s", card.Countdown);
        ads.Seconds(2);
        Assert.Equal(("reward earned!", "CLOSE"), (card.Countdown, card.CloseLabel));
        ads.Close();
        Assert.False(card.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData("duplicate", "a second placement is named \"ForCoins\"")]
    [InlineData("missing", "no placement named \"ForCoins\" (Rewarded)")]
    [InlineData("wrong kind", "\"OnLoss\" must be Interstitial, not Rewarded")]
    [InlineData("no id", "placement \"ForReborn\" has no ad-unit id")]
    public void TheContentCheckNamesPlacementFaults(string fault, string expected)
    {
        using var fx = new GameFixture();
        // Each fault spoils one thing in an otherwise valid set: "wrong kind" and "no id" alter an
        // entry, "duplicate" and "missing" alter the list.
        var loss = new { type = fault == "wrong kind" ? "Rewarded" : "Interstitial", delayBetweenShow = 60, name = "OnLoss", id = "a" };
        var reborn = new { type = "Rewarded", delayBetweenShow = 0, name = "ForReborn", id = fault == "no id" ? "" : "b" };
        var coins = new { type = "Rewarded", delayBetweenShow = 0, name = "ForCoins", id = "c" };
        object[] list = fault switch
        {
            "duplicate" => [loss, reborn, coins, coins],
            "missing" => [loss, reborn],
            _ => [loss, reborn, coins],
        };
        // The check reads the content folder and not a running game, so the scene has to be
        // written out first.
        fx.Manager("AdMobManager", "_adMobDescriptions", list).Manager("AdMobManager", "_useTestId", false).WriteScene();
        var lines = GameBoot.Check(fx.Root).Select(f => f.ToString()).ToList();
        // Only the end of the line is compared, so whatever a finding puts before its message does
        // not matter.
        Assert.Contains(lines, l => l.EndsWith(expected, StringComparison.Ordinal));
    }
}
