using System.Collections;

namespace RingRun.Engine;

/// <summary>
/// Runs the scene's routines once per frame, after the Updates. A routine's steps up to its
/// first yield run inside <see cref="Start"/>; routines started while the runner is ticking
/// wait for the next tick rather than changing the list being walked.
/// </summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> _running = new(64);
    private readonly List<Routine> _started = new(64);
    private readonly Clock _clock;
    private readonly Log _log;

    internal RoutineRunner(Clock clock, Log log)
    {
        _clock = clock;
        _log = log;
    }

    /// <summary>Routines still running.</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var r in _running) if (!r.IsDone) n++;
            foreach (var r in _started) if (!r.IsDone) n++;
            return n;
        }
    }

    public Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        Begin(routine);
        return routine;
    }

    /// <summary>
    /// As <see cref="Start"/>, on a handle of the caller's whose routine has ended and left the
    /// runner (a run's routine, started again run after run), so that no handle is made; any
    /// other handle, or none, gives a new one.
    /// </summary>
    public Routine Restart(Routine? ended, Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (ended is not { IsDone: true, Pooled: false } || _running.Contains(ended) || _started.Contains(ended)) return Start(owner, body);
        ended.Reuse(owner, body);
        Begin(ended);
        return ended;
    }

    /// <summary>
    /// Starts a routine that nothing waits on or stops by its handle (it still ends with its
    /// owner): the handle stays the runner's and serves again once the routine has ended, so
    /// starting one allocates nothing beyond its body.
    /// </summary>
    public void Run(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = _free.Count > 0 ? _free.Pop() : new Routine(owner, body) { Pooled = true };
        routine.Reuse(owner, body);
        Begin(routine);
    }

    private readonly Stack<Routine> _free = new();

    private void Begin(Routine routine)
    {
        if (!routine.Owner.IsActiveAndEnabled)
        {
            _log.Error($"routine of {routine.Owner} not started: the component is inactive");
            routine.IsDone = true;
        }
        else Advance(routine);
        if (!routine.IsDone) _started.Add(routine);
        else if (routine.Pooled) _free.Push(routine);
    }

    /// <summary>Ends the routine and, through it, the routine it is waiting on.</summary>
    public void Stop(Routine? routine)
    {
        while (routine != null && !routine.IsDone)
        {
            routine.IsDone = true;
            routine.WasStopped = true;
            var inner = routine.WaitRoutine;
            routine.WaitRoutine = null;
            routine.WaitCondition = null;
            (routine.Body as IDisposable)?.Dispose();
            routine = inner;
        }
    }

    public void StopAll(Component owner)
    {
        StopOwned(_running, owner);
        StopOwned(_started, owner);
    }

    private void StopOwned(List<Routine> list, Component owner)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i].Owner == owner) Stop(list[i]);
    }

    internal void Clear()
    {
        _running.Clear();
        _started.Clear();
    }

    internal void Tick()
    {
        if (_started.Count > 0)
        {
            _running.AddRange(_started);
            _started.Clear();
        }
        var frame = _clock.FrameCount;
        for (var i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.IsDone || r.ResumeAfterFrame >= frame) continue;
            if (!Ready(r)) continue;
            Advance(r);
        }
        // Ended routines leave the list; the runner's own handles are kept for the next Run.
        var kept = 0;
        for (var i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (!r.IsDone) _running[kept++] = r;
            else if (r.Pooled) _free.Push(r);
        }
        _running.RemoveRange(kept, _running.Count - kept);
    }

    private bool Ready(Routine r)
    {
        if (!double.IsNaN(r.WaitUntilTime)) return _clock.TimeAsDouble + 1e-7 >= r.WaitUntilTime;
        if (r.WaitCondition != null) return r.WaitCondition();
        if (r.WaitRoutine != null) return r.WaitRoutine.IsDone;
        return true;
    }

    private void Advance(Routine r)
    {
        r.WaitUntilTime = double.NaN;
        r.WaitCondition = null;
        r.WaitRoutine = null;
        r.ResumeAfterFrame = _clock.FrameCount;
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.Error($"routine of {r.Owner} failed: {e.GetType().Name}: {e.Message}");
            more = false;
        }
        if (r.IsDone) return; // stopped from inside its own step
        if (!more) { r.IsDone = true; return; }
        switch (r.Body.Current)
        {
            case null:
                break;
            case WaitSeconds w:
                r.WaitUntilTime = _clock.TimeAsDouble + Math.Max(0, w.Seconds);
                break;
            case WaitUntil u:
                r.WaitCondition = u.Condition;
                break;
            case Routine other:
                r.WaitRoutine = other;
                break;
            default:
                _log.Error($"routine of {r.Owner} yielded an unknown value {r.Body.Current.GetType().Name}; treated as one frame");
                break;
        }
    }
}
