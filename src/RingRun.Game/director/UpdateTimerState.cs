using RingRun.Engine;

namespace RingRun.Director;

/// <summary>Carried by the states in which the run clock runs (game play, tutorial).</summary>
public sealed class UpdateTimerState : StateHook
{
    public override void OnStateUpdate(StateMachine machine)
    {
        var clock = GlobalTimeManager.Instance;
        clock.Advance(clock.Time.DeltaTime, InputManager.Instance.GetMovementForcing());
    }
}
