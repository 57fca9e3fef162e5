namespace RingRun.Services;

/// <summary>
/// An interstitial placement. Every show attempt, shown or refused, starts loading a new
/// advert object at once; a show is allowed only more than <c>delayBetweenShow</c> whole
/// seconds of wall-clock time after the last one.
/// </summary>
public sealed class InterstitialAdInstance : AdMobInstance, IDisposable
{
    private readonly string _interstitialId;
    private IInterstitialAd? _interstitialAd;
    private AdRequest? _request;
    private readonly int _delayBetweenShow;
    private DateTime _lastTimeWasShown;

    private readonly AdContext _context;
    // The advert last put on screen: it stays subscribed, so its closing is still logged after a new one replaced it.
    private IInterstitialAd? _onScreen;
    // Set once the advert on screen has closed (its event may come from the network's thread):
    // the next show retires it, and the network can make it new for a later request.
    private volatile bool _onScreenClosed;
    private readonly Action _logLoaded, _logOpened, _logClosed, _logLeaving;
    // Every request subscribes a new advert object: the handlers are made once, not per subscription.
    private readonly EventHandler<EventArgs> _onLoaded, _onOpened, _onClosed, _onLeaving;
    private readonly EventHandler<AdFailedToLoadEventArgs> _onFailed;
    // The advert object whose load failed, and when the current one was asked for.
    private IInterstitialAd? _failed;
    private float _requestedAt;

    public InterstitialAdInstance(string id, int delayBetweenShow, AdContext context)
    {
        _context = context;
        var log = context.Log;
        _logLoaded = () => log.Info("HandleAdLoaded event received");
        _logOpened = () => log.Info("HandleAdOpened event received");
        _logClosed = () => log.Info("HandleAdClosed event received");
        _logLeaving = () => log.Info("HandleAdLeavingApplication event received");
        _onLoaded = HandleOnAdLoaded;
        _onFailed = HandleOnAdFailedToLoad;
        _onOpened = HandleOnAdOpened;
        _onClosed = HandleOnAdClosed;
        _onLeaving = HandleOnAdLeavingApplication;
        _lastTimeWasShown = DateTime.MinValue;
        _interstitialId = id;
        _delayBetweenShow = delayBetweenShow;
        Request();
    }

    public string AdUnitId => _interstitialId;

    public void Request()
    {
        var dropped = _interstitialAd;
        _interstitialAd = _context.Sdk.CreateInterstitial(_interstitialId);
        _requestedAt = _context.Clock.UnscaledTime;
        SubscribeToHandleEvents();
        // A request holds no options of its own, so one serves every load.
        _request ??= new AdRequest.Builder().Build();
        _interstitialAd.LoadAd(_request);
        // A replaced advert that is not on screen would only go on loading for nobody.
        if (dropped != null && dropped != _onScreen)
        {
            Unsubscribe(dropped);
            dropped.Destroy();
        }
    }

    public bool IsLoaded() => _interstitialAd?.IsLoaded() == true;

    public bool IsLoading => _interstitialAd != null && !_interstitialAd.IsLoaded() && _failed != _interstitialAd
        && _context.Clock.UnscaledTime - _requestedAt < AdMobManager.LoadGiveUpSeconds;

    public void ShowAd()
    {
        var now = _context.Clock.Now;
        if (IsLoaded() && _delayBetweenShow < WholeSecondsBetween(_lastTimeWasShown, now))
        {
            var previous = _onScreen;
            _interstitialAd!.Show();
            _onScreen = _interstitialAd;
            if (previous != null && previous != _onScreen && _onScreenClosed)
            {
                Unsubscribe(previous);
                previous.Destroy();
            }
            _onScreenClosed = false;
            _lastTimeWasShown = now;
        }
        Request();
    }

    /// <summary>
    /// Whole seconds from one time to another, truncated toward zero, held to 32 bits: "never
    /// shown" is so long ago that it passes any delay, and a clock set back gives a negative count.
    /// </summary>
    public static int WholeSecondsBetween(DateTime from, DateTime to)
    {
        var seconds = (to - from).TotalSeconds;
        if (seconds >= int.MaxValue) return int.MaxValue;
        if (seconds <= int.MinValue) return int.MinValue;
        return (int)seconds;
    }

    public void HandleOnAdLoaded(object? sender, EventArgs args) => _context.MainThread.Post(_logLoaded);

    public void HandleOnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        var log = _context.Log;
        var message = args.Message;
        var ad = sender as IInterstitialAd;
        _context.MainThread.Post(() =>
        {
            if (ad != null) _failed = ad;
            log.Info("HandleFailedToReceiveAd event received with message: " + message);
        });
    }

    public void HandleOnAdOpened(object? sender, EventArgs args) => _context.MainThread.Post(_logOpened);

    public void HandleOnAdClosed(object? sender, EventArgs args)
    {
        if (sender != null && sender == _onScreen) _onScreenClosed = true;
        _context.MainThread.Post(_logClosed);
    }

    public void HandleOnAdLeavingApplication(object? sender, EventArgs args) => _context.MainThread.Post(_logLeaving);

    public void SubscribeToHandleEvents()
    {
        var ad = _interstitialAd;
        if (ad == null) return;
        ad.OnAdLoaded += _onLoaded;
        ad.OnAdFailedToLoad += _onFailed;
        ad.OnAdOpening += _onOpened;
        ad.OnAdClosed += _onClosed;
        ad.OnAdLeavingApplication += _onLeaving;
    }

    public void UnsubscribeToHandleEvents()
    {
        if (_interstitialAd != null) Unsubscribe(_interstitialAd);
    }

    private void Unsubscribe(IInterstitialAd ad)
    {
        ad.OnAdLoaded -= _onLoaded;
        ad.OnAdFailedToLoad -= _onFailed;
        ad.OnAdOpening -= _onOpened;
        ad.OnAdClosed -= _onClosed;
        ad.OnAdLeavingApplication -= _onLeaving;
    }

    /// <summary>Finalisation: the current advert object is let go and destroyed.</summary>
    public void Dispose()
    {
        UnsubscribeToHandleEvents();
        _interstitialAd?.Destroy();
        _interstitialAd = null;
    }
}
