namespace RingRun.Services;

/// <summary>The house network's one rewarded video. While it is on screen it is not loaded, so it cannot be shown twice at once.</summary>
internal sealed class HouseRewardedVideo(HouseAdNetwork network) : HouseAd(network), IRewardBasedVideoAd
{
    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdStarted;
    public event EventHandler<Reward>? OnAdRewarded;
    public event EventHandler<EventArgs>? OnAdClosed;
    // The house card has no link out of the game: nothing ever leaves the application.
    public event EventHandler<EventArgs>? OnAdLeavingApplication { add { } remove { } }

    /// <summary>The ad-unit id of the last load asked for.</summary>
    public string AdUnitId { get; private set; } = "";
    public override bool IsRewarded => true;

    public void LoadAd(AdRequest request, string adUnitId)
    {
        AdUnitId = adUnitId;
        StartLoad();
    }

    public bool IsLoaded() => Loaded;

    public void Show()
    {
        if (!Loaded || !Network.Present(this)) return;
        Loaded = false;
        OnAdOpening?.Invoke(this, EventArgs.Empty);
        OnAdStarted?.Invoke(this, EventArgs.Empty);
    }

    protected override void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);
    protected override void RaiseFailed(string message) => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message));
    public override void RaiseFinished(Reward? reward)
    {
        if (reward != null) OnAdRewarded?.Invoke(this, reward);
    }
    public override void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
}
