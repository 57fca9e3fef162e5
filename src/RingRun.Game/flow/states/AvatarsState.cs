using RingRun.Engine;

namespace RingRun.Flow;

/// <summary>The avatar shop over the menu.</summary>
public sealed class AvatarsState : StateHook
{
    public override void OnStateEnter(StateMachine machine) => AnimatorReferencesManager.Instance.avatarsUI?.ActivateUi();
    public override void OnStateExit(StateMachine machine) => AnimatorReferencesManager.Instance.avatarsUI?.DeactivateUi();
}
