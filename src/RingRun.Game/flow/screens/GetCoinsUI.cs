using RingRun.Engine;
using RingRun.Progress;
using RingRun.Services;

namespace RingRun.Flow;

/// <summary>The coins offer after a run: a rewarded video multiplies the run's coins once.</summary>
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

    /// <summary>The multiplier video's reward.</summary>
    public void GiveReward()
    {
        CurrencyManager.Instance.MultiplyCollectedCurrency();
        _rewardedIsEnagbleUI?.SetActive(false);
        _rewardedIsNotEnagbleUI?.SetActive(true);
        AdMobManager.Instance.UnsubscribeFromRewarded(_rewardedAdName, GiveReward);
    }
}
