namespace RingRun.Services;

/// <summary>One advert placement over the advertising SDK.</summary>
public interface AdMobInstance
{
    /// <summary>Asks the SDK for a new advert.</summary>
    void Request();

    /// <summary>An advert is ready to be shown.</summary>
    bool IsLoaded();

    /// <summary>
    /// A request is on its way: neither loaded nor failed yet, and asked less than
    /// <see cref="AdMobManager.LoadGiveUpSeconds"/> ago (past that it is taken as lost).
    /// </summary>
    bool IsLoading { get; }

    /// <summary>Shows the advert, if this kind of placement may show it now.</summary>
    void ShowAd();
}
