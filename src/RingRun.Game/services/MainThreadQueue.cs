using System.Collections.Concurrent;
using RingRun.Engine;

namespace RingRun.Services;

/// <summary>
/// SDK events may arrive on any thread; their handlers' work is queued here and run by the
/// ad service's Update on the main thread, in arrival order. Work queued while the queue runs
/// waits for the next frame, so a handler that requests again is never re-entered.
/// </summary>
public sealed class MainThreadQueue(Log log)
{
    private readonly ConcurrentQueue<Action> _work = new();

    public void Post(Action work) => _work.Enqueue(work);

    public void RunPending()
    {
        if (_work.IsEmpty) return;
        var n = _work.Count;
        for (var i = 0; i < n && _work.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                log.Error($"advert event failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}
