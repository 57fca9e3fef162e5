namespace RingRun.Services;

/// <summary>One advert placement as the scene describes it.</summary>
public sealed class AdMobDescription
{
    public AdMobType type;
    /// <summary>Minimum whole seconds between two shows; interstitials only.</summary>
    public int delayBetweenShow;
    /// <summary>The name the game shows it by ("OnLoss", "ForReborn", "ForCoins").</summary>
    public string name = "";
    /// <summary>The ad network's ad-unit id, used when the manager is not in test mode.</summary>
    public string id = "";
}
