namespace RingRun.Engine;

/// <summary>Yielded by a routine: resume at the first frame after this many scaled seconds.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
