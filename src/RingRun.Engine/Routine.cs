using System.Collections;

namespace RingRun.Engine;

/// <summary>Handle of a running routine. Yield it from another routine to wait for it to end.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Component Owner { get; private set; }
    internal IEnumerator Body;
    /// <summary>A handle of the runner's own (<see cref="RoutineRunner.Run"/>), used again once its routine ends.</summary>
    internal bool Pooled;

    internal void Reuse(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
        IsDone = false;
        WasStopped = false;
        WaitUntilTime = double.NaN;
        WaitCondition = null;
        WaitRoutine = null;
        ResumeAfterFrame = 0;
    }
    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }
    public bool WasStopped { get; internal set; }

    // What the routine is waiting on; exactly one kind at a time.
    internal double WaitUntilTime = double.NaN;
    internal Func<bool>? WaitCondition;
    internal Routine? WaitRoutine;
    internal int ResumeAfterFrame;
}
