namespace RingRun.Services;

/// <summary>The kind of an advert placement.</summary>
public enum AdMobType
{
    Interstitial = 0,
    Rewarded = 1,
}
