using RingRun.Engine;

namespace RingRun.Director;

/// <summary>Carried by the states in which the run clock runs (game play, tutorial).</summary>
public sealed class UpdateTimerState : StateHook
{
    public override void OnStateUpdate(Scene scene, StateMachine machine)
    {
        GlobalTimeManager.Instance.Advance(scene.Clock.DeltaTime, InputManager.Instance.GetMovementForcing());
    }
}
