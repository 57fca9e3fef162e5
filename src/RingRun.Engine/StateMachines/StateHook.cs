namespace RingRun.Engine;

/// <summary>
/// Behaviour attached to a state of the state machine: called when the state is entered,
/// each frame while it is current (also while the time scale is 0) and when it is left, with
/// the scene it acts on and the machine it belongs to.
/// </summary>
public abstract class StateHook
{
    public virtual void OnStateEnter(Scene scene, StateMachine machine) { }
    public virtual void OnStateUpdate(Scene scene, StateMachine machine) { }
    public virtual void OnStateExit(Scene scene, StateMachine machine) { }
}
