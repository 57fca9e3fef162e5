namespace RingRun.Director;

/// <summary>Waits on the run clock: fires once the clock has moved strictly more than the delay since it was made. A value, so a timer per arc costs nothing.</summary>
public readonly struct SpawnNextArcTimer
{
    private readonly float _delay;
    private readonly float _startingTime;

    public SpawnNextArcTimer(float delay)
    {
        _delay = delay;
        _startingTime = GlobalTimeManager.Instance.CurrentTime;
    }

    public float Delay => _delay;
    public float StartingTime => _startingTime;

    public bool SpawnNext() => GlobalTimeManager.Instance.CurrentTime - _startingTime > _delay;
}
