using RingRun.Engine;
using RingRun.Progress;

namespace RingRun.Flow;

/// <summary>The death screen; however it is left, game play is told to reborn (a later menu exit overwrites that).</summary>
public sealed class DeathState : StateHook
{
    public override void OnStateEnter(Scene scene, StateMachine machine)
    {
        var refs = AnimatorReferencesManager.Instance;
        refs.gamplayUI?.DeactivateUi();
        refs.deathUI?.ActivateUi();
        RunScoreSaved();
    }

    /// <summary>
    /// The score a run reached is kept the moment the run stops, so closing or killing the
    /// game on the death or coins screen does not lose it (banking the coins waits for the
    /// coins screen, since a reborn or the multiplier may still change them; the store counts
    /// them in meanwhile).
    /// </summary>
    public static void RunScoreSaved()
    {
        ScoreManager.Instance.SaveBest();
        SaveAndLoad.SaveBestScore();
        SaveAndLoad.SaveCurrency();
    }

    public override void OnStateExit(Scene scene, StateMachine machine)
    {
        machine.SetInteger(GamePlayState.WhatToDoWithGamePlay, (int)GamePlayOptions.Reborn);
        AnimatorReferencesManager.Instance.deathUI?.DeactivateUi();
    }
}
