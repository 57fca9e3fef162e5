/*
 * Raises a rewarded video's events on a second thread and checks that the placement holds them
 * back until the main thread runs its queue. FakeSdk gives the placement a FakeVideo, whose
 * Rewarded and Closed methods raise the events on whichever thread calls them. The test shows the
 * video, raises both events, waits for that thread to end, and only then calls RunPending. The log
 * and the list of paying thread ids are read before and after that call.
 */
using RingRun.Engine;
using RingRun.Services;

namespace RingRun.Tests.Services;

/// <summary>A real SDK raises its events on a thread of its own; the game must act on them only on the main thread.</summary>
public class AdEventThreadTests
{
    private sealed class FakeVideo : IRewardBasedVideoAd
    {
        public bool Loaded;
        public event EventHandler<EventArgs>? OnAdLoaded { add { } remove { } }
        public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad { add { } remove { } }
        public event EventHandler<EventArgs>? OnAdOpening { add { } remove { } }
        public event EventHandler<EventArgs>? OnAdStarted { add { } remove { } }
        public event EventHandler<Reward>? OnAdRewarded;
        public event EventHandler<EventArgs>? OnAdClosed;
        public event EventHandler<EventArgs>? OnAdLeavingApplication { add { } remove { } }
        public void LoadAd(AdRequest request, string adUnitId) { }
        public bool IsLoaded() => Loaded;
        /// <summary>
        /// Showing uses up the loaded video, so IsLoaded is false from here until the test sets
        /// Loaded again.
        /// </summary>
        public void Show() => Loaded = false;
        public void Rewarded(Reward reward) => OnAdRewarded?.Invoke(this, reward);
        public void Closed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
    }

    private sealed class FakeSdk : IMobileAds
    {
        public readonly FakeVideo Video = new();
        public IRewardBasedVideoAd RewardBasedVideo => Video;
        public NetworkReachability InternetReachability => NetworkReachability.ReachableViaLocalAreaNetwork;
        public void Initialize(Action onComplete) => onComplete();
        public IInterstitialAd CreateInterstitial(string adUnitId) => throw new NotSupportedException();
    }

    [Fact]
    public void ARewardRaisedOnAnotherThreadIsPaidOnTheMainThreadWhenTheQueueRuns()
    {
        var log = new Log();
        var queue = new MainThreadQueue(log);
        var sdk = new FakeSdk();
        var placement = new RewardedAdInstance("unit", new AdContext(sdk, queue, log, new Clock()));
        var paidOn = new List<int>();
        placement.OnRewardedSuccess += () => paidOn.Add(Environment.CurrentManagedThreadId);
        sdk.Video.Loaded = true;
        placement.ShowAd();

        var sdkThread = new Thread(() =>
        {
            sdk.Video.Rewarded(new Reward("coins", 2.5));
            sdk.Video.Closed();
        });
        sdkThread.Start();
        // Without the join the empty lists below could just mean that the thread had not run yet.
        sdkThread.Join();
        Assert.Empty(paidOn);
        Assert.Empty(log.Lines);

        var main = Environment.CurrentManagedThreadId;
        queue.RunPending();
        // One entry with this thread's id proves both that the reward was paid once and where.
        Assert.Equal([main], paidOn);
        Assert.Equal(
            ["info: HandleRewardBasedVideoRewarded event received for 2.5 coins", "info: HandleRewardBasedVideoClosed event received"],
            log.Lines);
    }
}
