namespace RingRun.Engine;

/// <summary>Yielded by a routine: resume at the first frame in which the condition holds (tested once a frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}
