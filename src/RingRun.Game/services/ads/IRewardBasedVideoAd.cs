namespace RingRun.Services;

/// <summary>The SDK's one rewarded-video object. <see cref="OnAdRewarded"/> is raised once per earned reward.</summary>
public interface IRewardBasedVideoAd
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdStarted;
    event EventHandler<Reward>? OnAdRewarded;
    event EventHandler<EventArgs>? OnAdClosed;
    event EventHandler<EventArgs>? OnAdLeavingApplication;

    /// <summary>Loads the next video for the ad-unit id, replacing a load in progress.</summary>
    void LoadAd(AdRequest request, string adUnitId);
    bool IsLoaded();
    /// <summary>Plays the loaded video over the game; does nothing when none is loaded.</summary>
    void Show();
}
