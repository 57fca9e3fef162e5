using RingRun.Engine;

namespace RingRun.Director;

/// <summary>
/// The run clock. Its seconds are relative time: how long the run would have taken at the
/// plain grow speed to get as far as it has. It is also the score. It advances only while a
/// state carrying <see cref="UpdateTimerState"/> is current.
/// </summary>
public sealed class GlobalTimeManager : Manager<GlobalTimeManager>
{
    private GamePlayManager _gamePlayManager = null!;
    private float _wholeTime;
    private float _forcingTime;

    public float CurrentTime { get; set; }
    public float WholeTime => _wholeTime;
    public float ForcingTime => _forcingTime;

    protected override void Awake() => _gamePlayManager = GamePlayManager.Instance;

    protected override void Update() =>
        CurrentTime = Utility.CalculateRelativeTime(_gamePlayManager.DefaultGrowSpeed, _wholeTime, _gamePlayManager.SpeedMultiplier, _forcingTime);

    public void Reset()
    {
        CurrentTime = 0;
        _wholeTime = 0;
        _forcingTime = 0;
    }

    /// <summary>Puts the clock where another scene's stood, for a replay.</summary>
    public void Restore(float currentTime, float wholeTime, float forcingTime)
    {
        CurrentTime = currentTime;
        _wholeTime = wholeTime;
        _forcingTime = forcingTime;
    }

    /// <summary>One frame of the timed states: <paramref name="dt"/> scaled seconds, forced or not.</summary>
    public void Advance(float dt, bool forcing)
    {
        if (forcing) _forcingTime += dt;
        _wholeTime += dt;
    }
}
