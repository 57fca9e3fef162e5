using RingRun.Director;
using RingRun.Engine;
using RingRun.Player;

namespace RingRun.Flow;

/// <summary>
/// The tutorial: the menu goes, and the director's tutorial routine shows the run's screen
/// itself. Coming back from the pause screen (the parameter says continue) it just goes on.
/// </summary>
public sealed class TutorialState : StateHook
{
    public override void OnStateEnter(Scene scene, StateMachine machine)
    {
        var refs = AnimatorReferencesManager.Instance;
        if (refs.gamplayUI is GamePlayUI ui) ui.InRun = true;
        if ((GamePlayOptions)machine.GetInteger(GamePlayState.WhatToDoWithGamePlay) == GamePlayOptions.Continue
            && GamePlayManager.Instance.IsTutorialRunning) return;
        refs.menuUI?.DeactivateUi();
        // A first-time player's avatar has never had a run's health; give it full hearts for the lessons.
        PlayerManager.Instance.CurrentPlayer?.GetComponent<PlayerHealth>()?.Reset();
        GamePlayManager.Instance.StartTutorial();
    }

    public override void OnStateExit(Scene scene, StateMachine machine)
    {
        GamePlayState.LetGoOfControls(scene);
        if (AnimatorReferencesManager.Instance.gamplayUI is GamePlayUI ui) ui.InRun = false;
    }
}
