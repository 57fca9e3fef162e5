namespace RingRun.Engine;

/// <summary>
/// Code that the ahead-of-time compile cannot make is compiled at its first call: generic code
/// of the runtime's collections over the game's own value types, and code made at run time.
/// In a frame that can cost more than the frame's whole budget. Run once on a worker as the
/// scene is made, the code is ready before play needs it. Only speed is at stake, so a fault
/// there is ignored: the real call would meet it again and report it.
/// </summary>
public static class WarmUp
{
    public static void OnWorker(Action work) => ThreadPool.UnsafeQueueUserWorkItem(static state =>
    {
        try { ((Action)state!)(); }
        catch (Exception) { }
    }, work);

    /// <summary>As <see cref="OnWorker(Action)"/>, the first time only: <paramref name="done"/> is the process's own flag for it.</summary>
    public static void OnWorker(ref int done, Action work)
    {
        if (Interlocked.Exchange(ref done, 1) == 0) OnWorker(work);
    }
}
