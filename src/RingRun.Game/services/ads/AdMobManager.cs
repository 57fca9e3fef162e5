using RingRun.Engine;

namespace RingRun.Services;

/// <summary>
/// The advert service: every placement of the game by name, over the advertising SDK found
/// on the scene. Interstitials keep a minimum delay between shows; rewarded videos call
/// their subscribers back, on the main thread, when the reward is earned. Placements that
/// are not loaded are requested again every <c>_checkNetworkTimer</c> seconds of real time
/// while the network is reachable.
/// </summary>
public sealed class AdMobManager : Manager<AdMobManager>, IContentRules
{
    public const string OnLoss = "OnLoss";
    public const string ForReborn = "ForReborn";
    public const string ForCoins = "ForCoins";
    /// <summary>A request with no answer after this many seconds of real time is taken as lost and may be made again.</summary>
    public const float LoadGiveUpSeconds = 60f;

    [ContentRange(1, 86_400)]
    private int _checkNetworkTimer = 10;
    // The ad network's sample ids for test mode live in the scene, like every other ad-unit id.
    private string _testInterstitialId = "";
    private string _testRewardedId = "";
    private bool _useTestId = true;
    private List<AdMobDescription> _adMobDescriptions = new();
    private Dictionary<string, AdMobInstance> _adMobInstances = new(StringComparer.Ordinal);
    private float _time;

    private IMobileAds? _sdk;
    private AdContext? _context;

    /// <summary>The placements by name; built once when the manager wakes and never changed.</summary>
    public IReadOnlyDictionary<string, AdMobInstance> Placements => _adMobInstances;

    /// <summary>Real time of the last pass that asked again for the adverts not loaded; a replay puts it back.</summary>
    public float RetryPassAt
    {
        get => _time;
        set => _time = value;
    }

    protected override void Awake()
    {
        _sdk = FindSdk();
        if (_sdk == null) return;
        _context = new AdContext(_sdk, new MainThreadQueue(Log), Log, Time);
        _sdk.Initialize(static () => { });
        _adMobInstances = InitAdMobInstances();
    }

    protected override void Update()
    {
        _context?.MainThread.RunPending();
        if (_sdk == null) return;
        var now = Time.UnscaledTime;
        // Offline, the clock of the pass is left alone: the pass runs on the first frame the network is back.
        if (now - _time > _checkNetworkTimer && _sdk.InternetReachability != NetworkReachability.NotReachable)
        {
            RequestAllFailedAd();
            _time = now;
        }
    }

    protected override void OnDestroy()
    {
        foreach (var placement in _adMobInstances.Values)
            (placement as IDisposable)?.Dispose();
    }

    public bool IsLoaded(string placementName) => Find(placementName)?.IsLoaded() == true;

    public void ShowAd(string placementName) => Find(placementName)?.ShowAd();

    /// <summary>Adds the callback to a rewarded placement's reward; it stays until it is removed.</summary>
    public void SubscribeToRewarded(string placementName, Action callback)
    {
        if (_adMobInstances.GetValueOrDefault(placementName) is RewardedAdInstance rewarded) rewarded.OnRewardedSuccess += callback;
        else Log.Error("Rewarded ad with name " + placementName + " does not exist!");
    }

    public void UnsubscribeFromRewarded(string placementName, Action callback)
    {
        if (_adMobInstances.GetValueOrDefault(placementName) is RewardedAdInstance rewarded) rewarded.OnRewardedSuccess -= callback;
        else Log.Error("Rewarded ad with name " + placementName + " does not exist!");
    }

    /// <summary>Requests every placement that is not loaded; one still loading is left to finish, as a new request would start it over.</summary>
    public void RequestAllFailedAd()
    {
        foreach (var placement in _adMobInstances.Values)
            if (!placement.IsLoaded() && !placement.IsLoading) placement.Request();
    }

    /// <summary>Builds a placement per description; each starts loading at once.</summary>
    public Dictionary<string, AdMobInstance> InitAdMobInstances()
    {
        var map = new Dictionary<string, AdMobInstance>(StringComparer.Ordinal);
        if (_context == null) return map;
        foreach (var d in _adMobDescriptions)
        {
            if (d == null || map.ContainsKey(d.name)) continue;
            switch (d.type)
            {
                case AdMobType.Rewarded:
                    map.Add(d.name, new RewardedAdInstance(_useTestId ? _testRewardedId : d.id, _context));
                    break;
                case AdMobType.Interstitial:
                    map.Add(d.name, new InterstitialAdInstance(_useTestId ? _testInterstitialId : d.id, d.delayBetweenShow, _context));
                    break;
            }
        }
        return map;
    }

    /// <summary>
    /// What the placements' descriptions get wrong: the three names the game shows must be
    /// there with the right kind, a name may be used once, and each placement needs an id.
    /// </summary>
    public void CheckContent(ContentReport report)
    {
        var kinds = new Dictionary<string, AdMobType>(StringComparer.Ordinal);
        for (var i = 0; i < _adMobDescriptions.Count; i++)
        {
            var d = _adMobDescriptions[i];
            var at = $"_adMobDescriptions[{i}]";
            if (d == null) { report.Field(at, "the description is missing"); continue; }
            if (d.type is not (AdMobType.Interstitial or AdMobType.Rewarded)) { report.Field(at, $"unknown placement kind {(int)d.type}"); continue; }
            if (!kinds.TryAdd(d.name, d.type)) report.Field(at, $"a second placement is named \"{d.name}\"");
            var id = !_useTestId ? d.id : d.type == AdMobType.Rewarded ? _testRewardedId : _testInterstitialId;
            if (string.IsNullOrWhiteSpace(id))
                report.Field(at, _useTestId
                    ? $"test mode is on but {(d.type == AdMobType.Rewarded ? "_testRewardedId" : "_testInterstitialId")} is empty"
                    : $"placement \"{d.name}\" has no ad-unit id");
        }
        Require(OnLoss, AdMobType.Interstitial);
        Require(ForReborn, AdMobType.Rewarded);
        Require(ForCoins, AdMobType.Rewarded);
        if (FindSdk() == null) report.Component("the scene has no advertising network (HouseAdNetwork) to load adverts from");

        void Require(string name, AdMobType kind)
        {
            if (!kinds.TryGetValue(name, out var found)) report.Field("_adMobDescriptions", $"no placement named \"{name}\" ({kind})");
            else if (found != kind) report.Field("_adMobDescriptions", $"\"{name}\" must be {kind}, not {found}");
        }
    }

    private AdMobInstance? Find(string placementName)
    {
        if (_adMobInstances.TryGetValue(placementName, out var placement)) return placement;
        Log.Error($"ads: no advert placement named \"{placementName}\"");
        return null;
    }

    private IMobileAds? FindSdk() => GetComponent<IMobileAds>() ?? Scene.FindObjectOfType<IMobileAds>(includeInactive: true);
}
