using RingRun.Engine;

namespace RingRun.Flow;

/// <summary>The win screen in place of the run's screen; the graph stops the run's time here, so nothing can hit the player any more.</summary>
public sealed class WinState : StateHook
{
    public override void OnStateEnter(Scene scene, StateMachine machine)
    {
        var refs = AnimatorReferencesManager.Instance;
        refs.gamplayUI?.DeactivateUi();
        refs.winUI?.ActivateUi();
        DeathState.RunScoreSaved();
    }

    public override void OnStateExit(Scene scene, StateMachine machine) => AnimatorReferencesManager.Instance.winUI?.DeactivateUi();
}
