using RingRun.Director;
using RingRun.Engine;
using RingRun.Services;

namespace RingRun.Flow;

/// <summary>
/// The death screen. It offers one reborn per run through a rewarded video, when one is
/// loaded; otherwise it only leads on to the coins offer.
/// </summary>
public sealed class DeathUI : UiScreen
{
    [Trigger] public const string GoToGetCoins = "GoToGetCoins";
    [Trigger] public const string RebornTrigger = "Reborn";

    private GameObject? _rewardedIsEnagbleUI;
    private GameObject? _rewardedIsNotEnagbleUI;
    private string _rewardedAdName = "ForReborn";

    public bool OfferShown => _rewardedIsEnagbleUI is { ActiveSelf: true };

    public override void ActivateUi()
    {
        base.ActivateUi();
        var offer = AdMobManager.Instance.IsLoaded(_rewardedAdName) && !GamePlayManager.Instance.WasReborned;
        _rewardedIsEnagbleUI?.SetActive(offer);
        _rewardedIsNotEnagbleUI?.SetActive(!offer);
    }

    public void RebornButton()
    {
        // One subscription however often the button is pressed: a video closed early leaves its
        // subscription, and a second one would pay the next reward twice.
        AdMobManager.Instance.UnsubscribeFromRewarded(_rewardedAdName, Reborn);
        AdMobManager.Instance.SubscribeToRewarded(_rewardedAdName, Reborn);
        AdMobManager.Instance.ShowAd(_rewardedAdName);
        AnaliticsManager.Instance.OnPushReborn();
    }

    public void NoThanks()
    {
        NoThanksContinue();
        AnaliticsManager.Instance.OnRejectReborn();
    }

    public void Continue() => NoThanksContinue();

    public void NoThanksContinue()
    {
        AnimatorReferencesManager.Instance.gameStates?.SetTrigger(GoToGetCoins);
        AnaliticsManager.Instance.OnDeath();
    }

    /// <summary>The reborn video's reward.</summary>
    public void Reborn()
    {
        AdMobManager.Instance.UnsubscribeFromRewarded(_rewardedAdName, Reborn);
        // A reward that arrives once the death screen is gone (declined meanwhile) must not
        // hand a later run a free reborn.
        if (!IsActiveAndEnabled) return;
        AnimatorReferencesManager.Instance.gameStates?.SetTrigger(RebornTrigger);
    }
}
