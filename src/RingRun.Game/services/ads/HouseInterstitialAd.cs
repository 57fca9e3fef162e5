namespace RingRun.Services;

/// <summary>An interstitial of the house network: a card for RingRun itself.</summary>
internal sealed class HouseInterstitialAd(HouseAdNetwork network, string adUnitId) : HouseAd(network), IInterstitialAd
{
    private bool _destroyed;
    // A failed load may still be told to the placement from its queue: such an object is never made new again.
    private bool _failedOnce;

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    // The house card has no link out of the game: nothing ever leaves the application.
    public event EventHandler<EventArgs>? OnAdLeavingApplication { add { } remove { } }

    public string AdUnitId { get; private set; } = adUnitId;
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
        if (_destroyed) return;
        _destroyed = true;
        Loaded = false;
        StopLoad();
        if (!_failedOnce) Network.Spent(this);
    }

    /// <summary>A destroyed advert object made new for another request, as a fresh one would be.</summary>
    internal void Renew(string adUnitId)
    {
        AdUnitId = adUnitId;
        _destroyed = false;
        Restore(false, false, 0);
        OnAdLoaded = null;
        OnAdFailedToLoad = null;
        OnAdOpening = null;
        OnAdClosed = null;
    }

    protected override void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);
    protected override void RaiseFailed(string message)
    {
        _failedOnce = true;
        OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message));
    }
    public override void RaiseFinished(Reward? reward) { }
    public override void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
}
