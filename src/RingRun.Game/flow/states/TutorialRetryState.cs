using RingRun.Director;
using RingRun.Engine;
using RingRun.Player;

namespace RingRun.Flow;

/// <summary>
/// The tutorial starts again (out of hearts, or RESTART from the pause screen): the lessons'
/// arcs are cleared, a fresh avatar is made and the tutorial state is entered again.
/// </summary>
public sealed class TutorialRetryState : StateHook
{
    [Trigger] public const string RestartTutorial = "RestartTutorial";

    public override void OnStateEnter(Scene scene, StateMachine machine)
    {
        var director = GamePlayManager.Instance;
        // Out of hearts: the lesson being played starts again, with a word why (RESTART on the
        // pause screen has already sent the tutorial back to its first lesson).
        if (PlayerManager.Instance.CurrentPlayer is not { IsAlive: true, IsDestroying: false }) director.TutorialOutOfHearts();
        director.StopTutorial();
        director.ResetToMenu();
        machine.SetInteger(GamePlayState.WhatToDoWithGamePlay, (int)GamePlayOptions.Restart);
        machine.SetTrigger(RestartTutorial);
    }
}
