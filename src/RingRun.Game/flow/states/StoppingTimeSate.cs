using RingRun.Director;
using RingRun.Engine;

namespace RingRun.Flow;

/// <summary>Stops game time while its state is current and gives back the scale it found.</summary>
public sealed class StoppingTimeSate : StateHook
{
    private float _currentTimeScale = 1f;

    public override void OnStateEnter(StateMachine machine)
    {
        var clock = GamePlayManager.Instance.Time;
        _currentTimeScale = clock.TimeScale;
        clock.TimeScale = 0f;
    }

    public override void OnStateExit(StateMachine machine) => GamePlayManager.Instance.Time.TimeScale = _currentTimeScale;
}
