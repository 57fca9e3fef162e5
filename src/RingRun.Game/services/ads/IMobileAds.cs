namespace RingRun.Services;

/// <summary>
/// The advertising SDK as the ad service uses it. Its advert objects may raise their events on
/// any thread; the placements hand them to the main thread before acting on them.
/// </summary>
public interface IMobileAds
{
    /// <summary>Once per launch, before the first request; the game does not wait for the callback.</summary>
    void Initialize(Action onComplete);

    /// <summary>A fresh interstitial advert object for the ad-unit id.</summary>
    IInterstitialAd CreateInterstitial(string adUnitId);

    /// <summary>The one rewarded-video object of the application, shared by every rewarded placement.</summary>
    IRewardBasedVideoAd RewardBasedVideo { get; }

    /// <summary>Whether the device can reach the ad network at all.</summary>
    NetworkReachability InternetReachability { get; }
}
