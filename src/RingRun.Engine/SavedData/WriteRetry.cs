namespace RingRun.Engine;

/// <summary>
/// What a writer does while its disk refuses (full, read-only, gone): the failure is reported
/// once, the write is tried again after 1, 2, 4 … up to 60 seconds rather than every frame,
/// and the first success after failures is reported too.
/// </summary>
public sealed class WriteRetry
{
    public const double FirstWait = 1;
    public const double LongestWait = 60;

    private double _wait;
    private double _nextTry;

    public bool IsFailing { get; private set; }

    /// <summary>Whether a write should be tried at this time (seconds of the caller's clock).</summary>
    public bool IsDue(double now) => !IsFailing || now >= _nextTry;

    /// <summary>Notes a failed write; true the first time, when the caller should say so.</summary>
    public bool Failed(double now)
    {
        var first = !IsFailing;
        IsFailing = true;
        _wait = first ? FirstWait : Math.Min(_wait * 2, LongestWait);
        _nextTry = now + _wait;
        return first;
    }

    /// <summary>Notes a write that worked; true when it ends a run of failures.</summary>
    public bool Succeeded()
    {
        var recovered = IsFailing;
        IsFailing = false;
        _wait = 0;
        return recovered;
    }
}
