using RingRun.Director;
using RingRun.Engine;

namespace RingRun.Flow;

/// <summary>The menu: shows the menu and resets the scene; leaving it asks for a fresh run.</summary>
public sealed class MenuState : StateHook
{
    public override void OnStateEnter(Scene scene, StateMachine machine)
    {
        var refs = AnimatorReferencesManager.Instance;
        // Left from the pause screen, the run's screen is still up, maybe cut down by the tutorial.
        if (refs.gamplayUI is GamePlayUI ui) ui.ShowRunUi();
        refs.gamplayUI?.DeactivateUi();
        refs.menuUI?.ActivateUi();
        GamePlayManager.Instance.ResetToMenu();
        GamePlayManager.Instance.ForgetTutorialLesson();
    }

    public override void OnStateExit(Scene scene, StateMachine machine) =>
        machine.SetInteger(GamePlayState.WhatToDoWithGamePlay, (int)GamePlayOptions.Restart);
}
