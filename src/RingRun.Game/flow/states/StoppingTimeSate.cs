using RingRun.Engine;

namespace RingRun.Flow;

/// <summary>Stops game time while its state is current and gives back the scale it found.</summary>
public sealed class StoppingTimeSate : StateHook
{
    private float _currentTimeScale = 1f;

    public override void OnStateEnter(Scene scene, StateMachine machine)
    {
        _currentTimeScale = scene.Clock.TimeScale;
        scene.Clock.TimeScale = 0f;
    }

    public override void OnStateExit(Scene scene, StateMachine machine) => scene.Clock.TimeScale = _currentTimeScale;
}
