using RingRun.Engine;

namespace RingRun.Flow;

/// <summary>The pause screen over the run; leaving it asks game play to continue untouched.</summary>
public sealed class PauseState : StateHook
{
    public override void OnStateEnter(Scene scene, StateMachine machine) => AnimatorReferencesManager.Instance.pauseUI?.ActivateUi();

    public override void OnStateExit(Scene scene, StateMachine machine)
    {
        machine.SetInteger(GamePlayState.WhatToDoWithGamePlay, (int)GamePlayOptions.Continue);
        AnimatorReferencesManager.Instance.pauseUI?.DeactivateUi();
    }
}
