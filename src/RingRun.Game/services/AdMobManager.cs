using RingRun.Engine;

namespace RingRun.Services;

/// <summary>The advert service: interstitial and rewarded placements by name. For now nothing is ever loaded.</summary>
public sealed class AdMobManager : Component
{
    public static AdMobManager Instance { get; private set; } = null!;

    public AdMobManager() => Instance = this;

    public bool IsLoaded(string placementName) => false;

    public void ShowAd(string placementName) => Log.Info($"ads: show {placementName} (nothing loaded)");

    public void SubscribeToRewarded(string placementName, Action callback) { }

    public void UnsubscribeFromRewarded(string placementName, Action callback) { }
}
