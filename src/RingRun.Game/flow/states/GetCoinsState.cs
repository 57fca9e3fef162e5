using RingRun.Director;
using RingRun.Engine;
using RingRun.Progress;
using RingRun.Services;

namespace RingRun.Flow;

/// <summary>The coins offer after a run; leaving it ends the run and banks its coins.</summary>
public sealed class GetCoinsState : StateHook
{
    public const string OnLoss = "OnLoss";

    public override void OnStateEnter(StateMachine machine) => AnimatorReferencesManager.Instance.getCoinsUI?.ActivateUi();

    public override void OnStateExit(StateMachine machine)
    {
        AdMobManager.Instance.ShowAd(OnLoss);
        GamePlayManager.Instance.StopGamePlay();
        ScoreManager.Instance.SaveBest();
        CurrencyManager.Instance.AddCollectedCurrency();
        AnimatorReferencesManager.Instance.getCoinsUI?.DeactivateUi();
    }
}
