namespace RingRun.Services;

/// <summary>One interstitial advert of the SDK; a new object is made for every request.</summary>
public interface IInterstitialAd
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdClosed;
    event EventHandler<EventArgs>? OnAdLeavingApplication;

    void LoadAd(AdRequest request);
    bool IsLoaded();
    /// <summary>Shows the loaded advert over the game; does nothing when none is loaded.</summary>
    void Show();
    void Destroy();
}
