namespace RingRun.Engine;

/// <summary>
/// Behaviour attached to a state of the state machine: called when the state is entered,
/// each frame while it is current (also while the time scale is 0) and when it is left.
/// </summary>
public abstract class StateHook
{
    public virtual void OnStateEnter(StateMachine machine) { }
    public virtual void OnStateUpdate(StateMachine machine) { }
    public virtual void OnStateExit(StateMachine machine) { }
}
