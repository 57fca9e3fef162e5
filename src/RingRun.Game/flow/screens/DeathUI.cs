using RingRun.Director;
using RingRun.Engine;
using RingRun.Services;

namespace RingRun.Flow;

/// <summary>
/// The death screen. It offers one reborn per run through a rewarded video, when one is
/// loaded; otherwise it only leads on to the coins offer.
/// </summary>
public sealed class DeathUI : RewardedOfferScreen
{
    [Trigger] public const string GoToGetCoins = "GoToGetCoins";
    [Trigger] public const string RebornTrigger = "Reborn";

    public DeathUI() : base(AdMobManager.ForReborn) { }

    public override void ActivateUi()
    {
        base.ActivateUi();
        ChooseOffer(!GamePlayManager.Instance.WasReborned);
    }

    public void RebornButton()
    {
        AskForVideo(Reborn);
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
        AnimatorReferencesManager.FireTrigger(GoToGetCoins);
        AnaliticsManager.Instance.OnDeath();
    }

    /// <summary>The reborn video's reward.</summary>
    public void Reborn()
    {
        // Once the death screen is gone (declined meanwhile), a later run gets no free reborn.
        if (TakeReward(Reborn)) AnimatorReferencesManager.FireTrigger(RebornTrigger);
    }
}
