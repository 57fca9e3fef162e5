using RingRun.Director;
using RingRun.Engine;

namespace RingRun.Flow;

/// <summary>
/// The tutorial starts over (out of hearts, or RESTART from the pause screen): the lessons'
/// arcs are cleared, a fresh avatar is made and the tutorial state is entered again.
/// </summary>
public sealed class TutorialRetryState : StateHook
{
    [Trigger] public const string RestartTutorial = "RestartTutorial";

    public override void OnStateEnter(StateMachine machine)
    {
        var director = GamePlayManager.Instance;
        director.StopTutorial();
        director.ResetToMenu();
        machine.SetInteger(GamePlayState.WhatToDoWithGamePlay, (int)GamePlayOptions.Restart);
        machine.SetTrigger(RestartTutorial);
    }
}
