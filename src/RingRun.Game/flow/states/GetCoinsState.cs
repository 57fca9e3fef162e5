using RingRun.Director;
using RingRun.Engine;
using RingRun.Progress;
using RingRun.Services;

namespace RingRun.Flow;

/// <summary>The coins offer after a run; leaving it ends the run and banks its coins.</summary>
public sealed class GetCoinsState : StateHook
{
    public override void OnStateEnter(Scene scene, StateMachine machine) => AnimatorReferencesManager.Instance.getCoinsUI?.ActivateUi();

    public override void OnStateExit(Scene scene, StateMachine machine)
    {
        EndRun();
        AnimatorReferencesManager.Instance.getCoinsUI?.DeactivateUi();
    }

    /// <summary>
    /// The end of a run, however it is left: the interstitial, the run routine stopped, the best
    /// score saved and submitted, the run's coins banked; purse and best are written at once.
    /// </summary>
    public static void EndRun()
    {
        AdMobManager.Instance.ShowAd(AdMobManager.OnLoss);
        GamePlayManager.Instance.StopGamePlay();
        ScoreManager.Instance.SaveBest();
        CurrencyManager.Instance.AddCollectedCurrency();
        SaveAndLoad.SaveCurrency();
        SaveAndLoad.SaveBestScore();
    }
}
