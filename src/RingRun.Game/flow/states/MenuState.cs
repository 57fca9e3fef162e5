using RingRun.Director;
using RingRun.Engine;

namespace RingRun.Flow;

/// <summary>The menu: shows the menu and resets the scene; leaving it asks for a fresh run.</summary>
public sealed class MenuState : StateHook
{
    public override void OnStateEnter(StateMachine machine)
    {
        AnimatorReferencesManager.Instance.menuUI?.ActivateUi();
        GamePlayManager.Instance.ResetToMenu();
    }

    public override void OnStateExit(StateMachine machine) =>
        machine.SetInteger(GamePlayState.WhatToDoWithGamePlay, (int)GamePlayOptions.Restart);
}
