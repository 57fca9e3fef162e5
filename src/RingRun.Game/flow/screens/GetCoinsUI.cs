using RingRun.Engine;
using RingRun.Progress;
using RingRun.Services;

namespace RingRun.Flow;

/// <summary>
/// The coins offer after a run: a rewarded video multiplies the run's coins once. PLAY AGAIN
/// banks the run as leaving always does and starts the next one at once; MENU goes back to
/// the menu. Either declines a multiplier still on offer.
/// </summary>
public sealed class GetCoinsUI : RewardedOfferScreen
{
    [Trigger] public const string NoThanksGetCoinsPressed = "NoThanksGetCoinsPressed";

    public GetCoinsUI() : base(AdMobManager.ForCoins) { }

    public override void ActivateUi()
    {
        base.ActivateUi();
        ChooseOffer(CurrencyManager.Instance.CollectedCurrency != 0);
    }

    public void GetRewardCoins()
    {
        AskForVideo(GiveReward);
        AnaliticsManager.Instance.OnPushCoinsReward();
    }

    public void NoThanks()
    {
        NoThanksContinue();
        AnaliticsManager.Instance.OnRejectCoinsReward();
    }

    public void Continue() => NoThanksContinue();

    public void NoThanksContinue() => AnimatorReferencesManager.FireTrigger(NoThanksGetCoinsPressed);

    public void PlayAgainButton()
    {
        if (OfferShown) AnaliticsManager.Instance.OnRejectCoinsReward();
        AnimatorReferencesManager.FireTrigger(ReplayState.PlayAgainPressed);
    }

    public void MenuButton()
    {
        if (OfferShown) NoThanks();
        else Continue();
    }

    /// <summary>The multiplier video's reward.</summary>
    public void GiveReward()
    {
        // A reward that comes after the run was banked has nothing left to multiply.
        if (!TakeReward(GiveReward)) return;
        CurrencyManager.Instance.MultiplyCollectedCurrency();
        ShowOffer(false);
    }
}
