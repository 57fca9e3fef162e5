using RingRun.Director;
using RingRun.Engine;

namespace RingRun.Flow;

/// <summary>
/// Losing every heart during the tutorial starts the tutorial over: the lessons' arcs are
/// cleared, a fresh avatar is made and the tutorial state is entered again.
/// </summary>
public sealed class TutorialRetryState : StateHook
{
    [Trigger] public const string RestartTutorial = "RestartTutorial";

    public override void OnStateEnter(StateMachine machine)
    {
        var director = GamePlayManager.Instance;
        director.StopTutorial();
        director.ResetToMenu();
        machine.SetTrigger(RestartTutorial);
    }
}
