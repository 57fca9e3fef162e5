using RingRun.Director;
using RingRun.Engine;
using RingRun.Player;

namespace RingRun.Flow;

/// <summary>The tutorial: the menu goes, and the director's tutorial routine shows the run's screen itself.</summary>
public sealed class TutorialState : StateHook
{
    public override void OnStateEnter(StateMachine machine)
    {
        AnimatorReferencesManager.Instance.menuUI?.DeactivateUi();
        // A first-time player's avatar has never had a run's health; give it full hearts for the lessons.
        PlayerManager.Instance.CurrentPlayer?.GetComponent<PlayerHealth>()?.Reset();
        GamePlayManager.Instance.StartTutorial();
    }
}
