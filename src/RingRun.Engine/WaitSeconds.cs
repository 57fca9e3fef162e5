using System.Collections.Concurrent;

namespace RingRun.Engine;

/// <summary>Yielded by a routine: resume at the first frame after this many scaled seconds.</summary>
public sealed class WaitSeconds(float seconds)
{
    private static readonly ConcurrentDictionary<float, WaitSeconds> Kept = new();

    private static int _prepared;

    /// <summary>Readies the kept waits' lookup on a worker (once a process), ahead of the first routine that waits.</summary>
    public static void Prepare() => WarmUp.OnWorker(ref _prepared, static () =>
    {
        var d = new ConcurrentDictionary<float, WaitSeconds>();
        d.GetOrAdd(1, static s => new WaitSeconds(s));
        d.TryGetValue(1, out _);
        _ = d.Count;
    });

    public float Seconds { get; } = seconds;

    /// <summary>
    /// The wait of this length, made once and then kept: a routine that waits the content's
    /// times again and again (the run's) allocates nothing. A wait is read when it is yielded
    /// and never changes, so one can be yielded by any number of routines.
    /// </summary>
    public static WaitSeconds Of(float seconds)
    {
        if (Kept.TryGetValue(seconds, out var kept)) return kept;
        // The content's times are few; any others (what was left of a wait) are not kept.
        return Kept.Count < MaxKept ? Kept.GetOrAdd(seconds, static s => new WaitSeconds(s)) : new WaitSeconds(seconds);
    }

    private const int MaxKept = 1024;
}
