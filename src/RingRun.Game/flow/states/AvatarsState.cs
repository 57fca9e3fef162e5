/*
 * Ties the shop screen's visibility to this state: entering shows it, leaving hides it, and an
 * unset avatarsUI is skipped.
 */
using RingRun.Engine;

namespace RingRun.Flow;

/// <summary>The avatar shop over the menu.</summary>
public sealed class AvatarsState : StateHook
{
    public override void OnStateEnter(Scene scene, StateMachine machine) => AnimatorReferencesManager.Instance.avatarsUI?.ActivateUi();
    public override void OnStateExit(Scene scene, StateMachine machine) => AnimatorReferencesManager.Instance.avatarsUI?.DeactivateUi();
}
