using RingRun.Engine;

namespace RingRun.Flow;

/// <summary>The death screen; however it is left, game play is told to reborn (a later menu exit overwrites that).</summary>
public sealed class DeathState : StateHook
{
    public override void OnStateEnter(StateMachine machine)
    {
        var refs = AnimatorReferencesManager.Instance;
        refs.gamplayUI?.DeactivateUi();
        refs.deathUI?.ActivateUi();
    }

    public override void OnStateExit(StateMachine machine)
    {
        machine.SetInteger(GamePlayState.WhatToDoWithGamePlay, (int)GamePlayOptions.Reborn);
        AnimatorReferencesManager.Instance.deathUI?.DeactivateUi();
    }
}
