using System.Globalization;

namespace RingRun.Services;

/// <summary>
/// A rewarded placement over the SDK's one shared video: every rewarded placement sees the
/// same loaded state and every event of the video, and each loads the next video when it
/// closes. A reward is paid only to the placement that put the video on screen, so a
/// subscription left on one placement is never paid by watching another's video.
/// </summary>
public sealed class RewardedAdInstance : AdMobInstance, IDisposable
{
    private readonly string _rewardedId;
    private readonly IRewardBasedVideoAd _rewardedAd;
    private AdRequest? _request;

    private readonly AdContext _context;
    private readonly List<Action> _onRewardedSuccess = new();
    private Action[] _paying = new Action[4];
    private readonly Action _logLoaded, _logOpened, _logStarted, _closed, _logLeaving;
    private bool _loading;
    private float _requestedAt;

    public RewardedAdInstance(string id, AdContext context)
    {
        _context = context;
        var log = context.Log;
        _logLoaded = () =>
        {
            _loading = false;
            log.Info("HandleRewardBasedVideoLoaded event received");
        };
        _logOpened = () => log.Info("HandleRewardBasedVideoOpened event received");
        _logStarted = () => log.Info("HandleRewardBasedVideoStarted event received");
        _closed = () =>
        {
            log.Info("HandleRewardBasedVideoClosed event received");
            if (_context.VideoShownBy == this) _context.VideoShownBy = null;
            Request();
        };
        _logLeaving = () => log.Info("HandleRewardBasedVideoLeftApplication event received");
        _rewardedId = id;
        _rewardedAd = context.Sdk.RewardBasedVideo;
        SubscribeToHandleEvents();
        Request();
    }

    /// <summary>
    /// Called when a reward of this placement's video is earned, in registration order. A
    /// callback is identified by its target and method: the same pair may be added twice, and
    /// removing takes away one registration.
    /// </summary>
    public event Action OnRewardedSuccess
    {
        add => _onRewardedSuccess.Add(value);
        remove
        {
            var i = _onRewardedSuccess.LastIndexOf(value);
            if (i >= 0) _onRewardedSuccess.RemoveAt(i);
        }
    }

    public string AdUnitId => _rewardedId;

    public void Request()
    {
        _loading = true;
        _requestedAt = _context.Clock.UnscaledTime;
        // A request holds no options of its own, so one serves every load.
        _request ??= new AdRequest.Builder().Build();
        _rewardedAd.LoadAd(_request, _rewardedId);
    }

    public bool IsLoaded() => _rewardedAd.IsLoaded();

    public bool IsLoading => _loading && !_rewardedAd.IsLoaded() && _context.Clock.UnscaledTime - _requestedAt < AdMobManager.LoadGiveUpSeconds;

    public void ShowAd()
    {
        if (!_rewardedAd.IsLoaded()) return;
        _context.VideoShownBy = this;
        _rewardedAd.Show();
    }

    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args) => _context.MainThread.Post(_logLoaded);

    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        var log = _context.Log;
        var message = args.Message;
        _context.MainThread.Post(() =>
        {
            _loading = false;
            log.Info("HandleRewardBasedVideoFailedToLoad event received with message: " + message);
        });
    }

    public void HandleRewardBasedVideoOpened(object? sender, EventArgs args) => _context.MainThread.Post(_logOpened);

    public void HandleRewardBasedVideoStarted(object? sender, EventArgs args) => _context.MainThread.Post(_logStarted);

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args) => _context.MainThread.Post(_closed);

    public void HandleRewardBasedVideoRewarded(object? sender, Reward args)
    {
        var type = args.Type;
        var amount = args.Amount;
        _context.MainThread.Post(() =>
        {
            _context.Log.Info("HandleRewardBasedVideoRewarded event received for " + amount.ToString(CultureInfo.InvariantCulture) + " " + type);
            if (_context.VideoShownBy == this) PayReward();
        });
    }

    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args) => _context.MainThread.Post(_logLeaving);

    // Callbacks remove their own registration while they are paid, so they are paid from a copy.
    private void PayReward()
    {
        var n = _onRewardedSuccess.Count;
        if (n == 0) return;
        if (_paying.Length < n) _paying = new Action[n * 2];
        _onRewardedSuccess.CopyTo(_paying);
        for (var i = 0; i < n; i++)
        {
            var callback = _paying[i];
            _paying[i] = null!;
            try { callback(); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _context.Log.Error($"reward callback {callback.Method.Name} failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    public void SubscribeToHandleEvents()
    {
        _rewardedAd.OnAdLoaded += HandleRewardBasedVideoLoaded;
        _rewardedAd.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
        _rewardedAd.OnAdOpening += HandleRewardBasedVideoOpened;
        _rewardedAd.OnAdStarted += HandleRewardBasedVideoStarted;
        _rewardedAd.OnAdRewarded += HandleRewardBasedVideoRewarded;
        _rewardedAd.OnAdClosed += HandleRewardBasedVideoClosed;
        _rewardedAd.OnAdLeavingApplication += HandleRewardBasedVideoLeftApplication;
    }

    public void UnsubscribeToHandleEvents()
    {
        _rewardedAd.OnAdLoaded -= HandleRewardBasedVideoLoaded;
        _rewardedAd.OnAdFailedToLoad -= HandleRewardBasedVideoFailedToLoad;
        _rewardedAd.OnAdOpening -= HandleRewardBasedVideoOpened;
        _rewardedAd.OnAdStarted -= HandleRewardBasedVideoStarted;
        _rewardedAd.OnAdRewarded -= HandleRewardBasedVideoRewarded;
        _rewardedAd.OnAdClosed -= HandleRewardBasedVideoClosed;
        _rewardedAd.OnAdLeavingApplication -= HandleRewardBasedVideoLeftApplication;
    }

    /// <summary>Finalisation: the shared video stays, this placement stops listening to it.</summary>
    public void Dispose() => UnsubscribeToHandleEvents();
}
