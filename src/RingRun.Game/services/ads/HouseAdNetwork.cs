using RingRun.Engine;

namespace RingRun.Services;

/// <summary>
/// The game's own stand-in for a mobile ad network: house adverts for RingRun that load after
/// <c>_loadSeconds</c> of real time and play on the advert card for a set time. A rewarded
/// video pays only when watched to the end; closing it earlier pays nothing. In
/// <see cref="HouseAdMode.Fail"/> every load fails, in <see cref="HouseAdMode.Offline"/> the
/// device has no network. The environment variable RINGRUN_ADS (online, fail, offline)
/// overrides the scene's mode. Adverts play in real time, so a paused game does not stop them.
/// </summary>
public sealed class HouseAdNetwork : Component, IMobileAds
{
    public const string ModeVariable = "RINGRUN_ADS";

    private HouseAdMode _mode = HouseAdMode.Online;
    [ContentRange(0, 3600)]
    private float _loadSeconds = 1.5f;
    [ContentRange(0, 3600)]
    private float _interstitialSeconds = 3f;
    [ContentRange(0, 3600)]
    private float _rewardedSeconds = 5f;
    private string _rewardType = "reward";
    private float _rewardAmount = 1f;
    private HouseAdCard? _card;

    private readonly List<HouseAd> _loading = new(8);
    private readonly Stack<HouseInterstitialAd> _spent = new(4);
    private HouseRewardedVideo? _video;
    private HouseAd? _onScreen;
    private float _endsAt;
    private int _secondsShown;
    private bool _watchedToEnd;
    private bool _initialised;

    /// <summary>Can change while the game runs, as a device going offline and back.</summary>
    public HouseAdMode Mode
    {
        get => _mode;
        set => _mode = value;
    }
    public bool IsShowing => _onScreen != null;
    /// <summary>Whether the advert on screen has played to its end.</summary>
    public bool WatchedToEnd => _watchedToEnd;
    /// <summary>Whole seconds the advert on screen still plays.</summary>
    public int SecondsLeft => _onScreen == null ? 0 : _secondsShown;

    public IRewardBasedVideoAd RewardBasedVideo => _video ??= new HouseRewardedVideo(this);

    public NetworkReachability InternetReachability =>
        _mode == HouseAdMode.Offline ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork;

    public void Initialize(Action onComplete)
    {
        if (!_initialised)
        {
            _initialised = true;
            var fromEnvironment = Environment.GetEnvironmentVariable(ModeVariable);
            if (!string.IsNullOrWhiteSpace(fromEnvironment))
            {
                if (Enum.TryParse<HouseAdMode>(fromEnvironment.Trim(), ignoreCase: true, out var mode) && Enum.IsDefined(mode)) _mode = mode;
                else Log.Error($"{ModeVariable}=\"{fromEnvironment}\" is not one of online, fail, offline; house adverts stay {Describe(_mode)}");
            }
            Log.Info($"house adverts: {Describe(_mode)}");
            if (_card == null) Log.Error("house adverts: there is no advert card (_card) to show them on");
        }
        onComplete();
    }

    /// <summary>
    /// An interstitial is good for one show: every run's end asks for a new one. Objects that
    /// were destroyed (and never failed) are made new again, so that asking builds nothing.
    /// </summary>
    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        if (!_spent.TryPop(out var ad)) return new HouseInterstitialAd(this, adUnitId);
        ad.Renew(adUnitId);
        return ad;
    }

    internal void Spent(HouseInterstitialAd ad) => _spent.Push(ad);

    /// <summary>
    /// The rewarded video's load, the one advert a run can use (the reborn); interstitials
    /// only follow a run's end. For a replay's start.
    /// </summary>
    public (bool Loading, bool Loaded, float DueAt) VideoLoad =>
        _video == null ? default : (_video.Loading, _video.Loaded, _video.DueAt);

    /// <summary>Puts the rewarded video's load, and the network's mode, where another scene's stood.</summary>
    public void RestoreVideoLoad(HouseAdMode mode, (bool Loading, bool Loaded, float DueAt) load)
    {
        _mode = mode;
        if (RewardBasedVideo is not HouseRewardedVideo video) return;
        video.Restore(load.Loading, load.Loaded, load.DueAt);
        if (load.Loading) Track(video); else Untrack(video);
    }

    protected override void Update()
    {
        var now = Time.UnscaledTime;
        for (var i = _loading.Count - 1; i >= 0; i--)
        {
            if (i >= _loading.Count) continue;
            var ad = _loading[i];
            if (ad.DueAt > now) continue;
            _loading.RemoveAt(i);
            ad.CompleteLoad(_mode switch
            {
                HouseAdMode.Fail => "Internal error: the house advert could not be loaded",
                HouseAdMode.Offline => "Network error: the device is offline",
                _ => null,
            });
        }
        if (_onScreen != null) Play(now);
    }

    private void Play(float now)
    {
        var left = MathF.Max(0, _endsAt - now);
        var whole = (int)MathF.Ceiling(left);
        if (whole != _secondsShown)
        {
            _secondsShown = whole;
            _card?.ShowCountdown(whole, _onScreen!.IsRewarded);
        }
        if (left > 0 || _watchedToEnd) return;
        _watchedToEnd = true;
        _card?.ShowWatched(_onScreen!.IsRewarded);
    }

    /// <summary>Puts the advert on the card; refused while another is on screen or when there is no card.</summary>
    internal bool Present(HouseAd ad)
    {
        if (_onScreen != null || _card == null) return false;
        _onScreen = ad;
        _watchedToEnd = false;
        _endsAt = Time.UnscaledTime + (ad.IsRewarded ? _rewardedSeconds : _interstitialSeconds);
        _secondsShown = -1;
        _card.Open(this, ad.IsRewarded);
        Play(Time.UnscaledTime);
        return true;
    }

    /// <summary>The card's close button: the advert ends, paying its reward if it was watched to the end; a video closed before its end pays nothing.</summary>
    public void Close()
    {
        var ad = _onScreen;
        if (ad == null) return;
        _onScreen = null;
        _card?.Hide();
        // The reward is paid as the card closes, not under it: a reborn must not start its
        // run (and its spell of invulnerability) while the player still looks at the advert.
        if (_watchedToEnd) ad.RaiseFinished(ad.IsRewarded ? new Reward(_rewardType, _rewardAmount) : null);
        ad.RaiseClosed();
    }

    internal float LoadCompletesAt() => Time.UnscaledTime + (_mode == HouseAdMode.Offline ? 0 : _loadSeconds);

    internal void Track(HouseAd ad)
    {
        if (!_loading.Contains(ad)) _loading.Add(ad);
    }

    internal void Untrack(HouseAd ad) => _loading.Remove(ad);

    private static string Describe(HouseAdMode mode) => mode switch
    {
        HouseAdMode.Fail => "failing every load",
        HouseAdMode.Offline => "offline",
        _ => "online",
    };
}
