using RingRun.Engine;
using RingRun.Progress;
using RingRun.Services;

namespace RingRun.Flow;

/// <summary>
/// The coins offer after a run: a rewarded video multiplies the run's coins once. PLAY AGAIN
/// banks the run as leaving always does and starts the next one at once; MENU goes back to
/// the menu. Either declines a multiplier still on offer.
/// </summary>
public sealed class GetCoinsUI : UiScreen
{
    [Trigger] public const string NoThanksGetCoinsPressed = "NoThanksGetCoinsPressed";

    private GameObject? _rewardedIsEnagbleUI;
    private GameObject? _rewardedIsNotEnagbleUI;
    private string _rewardedAdName = "ForCoins";

    public bool OfferShown => _rewardedIsEnagbleUI is { ActiveSelf: true };

    public override void ActivateUi()
    {
        base.ActivateUi();
        var offer = AdMobManager.Instance.IsLoaded(_rewardedAdName) && CurrencyManager.Instance.CollectedCurrency != 0;
        _rewardedIsEnagbleUI?.SetActive(offer);
        _rewardedIsNotEnagbleUI?.SetActive(!offer);
    }

    public void GetRewardCoins()
    {
        // One subscription however often the button is pressed: a video closed early leaves its
        // subscription, and a second one would pay the next reward twice.
        AdMobManager.Instance.UnsubscribeFromRewarded(_rewardedAdName, GiveReward);
        AdMobManager.Instance.SubscribeToRewarded(_rewardedAdName, GiveReward);
        AdMobManager.Instance.ShowAd(_rewardedAdName);
        AnaliticsManager.Instance.OnPushCoinsReward();
    }

    public void NoThanks()
    {
        NoThanksContinue();
        AnaliticsManager.Instance.OnRejectCoinsReward();
    }

    public void Continue() => NoThanksContinue();

    public void NoThanksContinue() => AnimatorReferencesManager.Instance.gameStates?.SetTrigger(NoThanksGetCoinsPressed);

    public void PlayAgainButton()
    {
        if (OfferShown) AnaliticsManager.Instance.OnRejectCoinsReward();
        AnimatorReferencesManager.Instance.gameStates?.SetTrigger(ReplayState.PlayAgainPressed);
    }

    public void MenuButton()
    {
        if (OfferShown) NoThanks();
        else Continue();
    }

    /// <summary>The multiplier video's reward.</summary>
    public void GiveReward()
    {
        AdMobManager.Instance.UnsubscribeFromRewarded(_rewardedAdName, GiveReward);
        // A reward that comes after the run was banked has nothing left to multiply.
        if (!IsActiveAndEnabled) return;
        CurrencyManager.Instance.MultiplyCollectedCurrency();
        _rewardedIsEnagbleUI?.SetActive(false);
        _rewardedIsNotEnagbleUI?.SetActive(true);
    }
}
