namespace RingRun.Services;

/// <summary>An interstitial of the house network: a card for RingRun itself.</summary>
internal sealed class HouseInterstitialAd(HouseAdNetwork network, string adUnitId) : HouseAd(network), IInterstitialAd
{
    private bool _destroyed;

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    // The house card has no link out of the game: nothing ever leaves the application.
    public event EventHandler<EventArgs>? OnAdLeavingApplication { add { } remove { } }

    public string AdUnitId { get; } = adUnitId;
    public override bool IsRewarded => false;

    public void LoadAd(AdRequest request)
    {
        if (_destroyed) return;
        StartLoad();
    }

    public bool IsLoaded() => Loaded && !_destroyed;

    public void Show()
    {
        if (!IsLoaded() || !Network.Present(this)) return;
        Loaded = false;
        OnAdOpening?.Invoke(this, EventArgs.Empty);
    }

    public void Destroy()
    {
        _destroyed = true;
        Loaded = false;
        StopLoad();
    }

    protected override void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);
    protected override void RaiseFailed(string message) => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message));
    public override void RaiseFinished(Reward? reward) { }
    public override void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
}
