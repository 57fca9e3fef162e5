namespace RingRun.Engine;

/// <summary>
/// The one thread that puts saved data on disk. A frame that saves only hands over a copy of
/// its bytes (or the work that makes them, such as encoding a replay) and goes on; the writer
/// does each job through <see cref="CrashSafeFile"/> strictly in the order handed over, so a
/// later save of a file never lands before an earlier one. Whoever reads a file the writer
/// may still hold waits for it first (<see cref="WaitFor"/>), and the process waits for every
/// job before it ends (<see cref="Flush"/>, also on exit). What a kill can lose is only what
/// was handed over within the writer's latency, and a file is still never torn.
/// </summary>
public static class BackgroundWriter
{
    private sealed class Job
    {
        public long Number;
        public string Path = "";
        public byte[]? Bytes;
        public int Length;
        public bool KeepBackup;
        public Action? Work;
        public IWriteOutcome? Outcome;
    }

    private const int SparesKept = 8;
    private static readonly object Gate = new();
    private static readonly Queue<Job> Queued = new();
    private static readonly Stack<Job> SpareJobs = new();
    private static readonly List<byte[]> SpareBuffers = new();
    private static Job? _current;
    private static long _handedOver;
    private static long _done;
    private static Thread? _thread;

    /// <summary>Jobs handed over and not yet done.</summary>
    public static int Pending
    {
        get
        {
            lock (Gate) return (int)(_handedOver - _done);
        }
    }

    /// <summary>
    /// Hands over a crash-safe write of <paramref name="bytes"/> (copied at once, into a buffer
    /// reused from earlier writes). <paramref name="outcome"/> hears, on the writer's thread,
    /// whether it reached the disk.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, bool keepBackup = false, IWriteOutcome? outcome = null)
    {
        lock (Gate)
        {
            var job = NewJob(path, outcome);
            job.Bytes = Buffer(bytes.Length);
            bytes.CopyTo(job.Bytes);
            job.Length = bytes.Length;
            job.KeepBackup = keepBackup;
            Enqueue(job);
        }
    }

    /// <summary>
    /// Hands over work that writes under <paramref name="path"/> (a file or a folder), run on
    /// the writer's thread in its turn. Its own disk errors are its to handle; anything else it
    /// throws goes to <paramref name="outcome"/> (or the error stream) and the writer goes on.
    /// </summary>
    public static void Run(string path, Action work, IWriteOutcome? outcome = null)
    {
        lock (Gate)
        {
            var job = NewJob(path, outcome);
            job.Work = work;
            Enqueue(job);
        }
    }

    /// <summary>
    /// Returns once nothing handed over so far for <paramref name="path"/> is still to be done:
    /// the file itself, the folder it is in, or, for a folder, anything inside it.
    /// </summary>
    public static void WaitFor(string path)
    {
        if (Thread.CurrentThread == _thread) return;
        var full = System.IO.Path.GetFullPath(path);
        lock (Gate)
        {
            var last = 0L;
            if (_current != null && Touches(_current.Path, full)) last = _current.Number;
            foreach (var job in Queued)
                if (Touches(job.Path, full)) last = job.Number;
            while (_done < last) Monitor.Wait(Gate);
        }
    }

    /// <summary>Returns once every job handed over so far is done.</summary>
    public static void Flush()
    {
        if (Thread.CurrentThread == _thread) return;
        lock (Gate)
        {
            var last = _handedOver;
            while (_done < last) Monitor.Wait(Gate);
        }
    }

    private static bool Touches(string job, string asked)
    {
        if (string.Equals(job, asked, StringComparison.Ordinal)) return true;
        return Inside(job, asked) || Inside(asked, job);

        static bool Inside(string inner, string folder) =>
            inner.Length > folder.Length && inner.StartsWith(folder, StringComparison.Ordinal)
            && (inner[folder.Length] == System.IO.Path.DirectorySeparatorChar || folder.EndsWith(System.IO.Path.DirectorySeparatorChar));
    }

    private static Job NewJob(string path, IWriteOutcome? outcome)
    {
        var job = SpareJobs.Count > 0 ? SpareJobs.Pop() : new Job();
        job.Path = System.IO.Path.GetFullPath(path);
        job.Outcome = outcome;
        return job;
    }

    private static byte[] Buffer(int length)
    {
        var best = -1;
        for (var i = 0; i < SpareBuffers.Count; i++)
            if (SpareBuffers[i].Length >= length && (best < 0 || SpareBuffers[i].Length < SpareBuffers[best].Length)) best = i;
        if (best < 0) return new byte[Math.Max(256, (int)Math.Min(Array.MaxLength, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)length)))];
        var buffer = SpareBuffers[best];
        SpareBuffers[best] = SpareBuffers[^1];
        SpareBuffers.RemoveAt(SpareBuffers.Count - 1);
        return buffer;
    }

    /// <summary>Keeps the largest buffers: any write fits in one of them, and a small one is cheap to make again.</summary>
    private static void KeepSpare(byte[] buffer)
    {
        if (SpareBuffers.Count < SparesKept)
        {
            SpareBuffers.Add(buffer);
            return;
        }
        var smallest = 0;
        for (var i = 1; i < SpareBuffers.Count; i++)
            if (SpareBuffers[i].Length < SpareBuffers[smallest].Length) smallest = i;
        if (SpareBuffers[smallest].Length < buffer.Length) SpareBuffers[smallest] = buffer;
    }

    private static void Enqueue(Job job)
    {
        job.Number = ++_handedOver;
        Queued.Enqueue(job);
        if (_thread == null)
        {
            _thread = new Thread(Loop) { IsBackground = true, Name = "saved data writer" };
            _thread.Start();
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();
        }
        Monitor.PulseAll(Gate);
    }

    private static void Loop()
    {
        while (true)
        {
            Job job;
            lock (Gate)
            {
                while (Queued.Count == 0) Monitor.Wait(Gate);
                job = _current = Queued.Dequeue();
            }
            Do(job);
            lock (Gate)
            {
                _current = null;
                _done = job.Number;
                if (job.Bytes != null) KeepSpare(job.Bytes);
                job.Bytes = null;
                job.Work = null;
                job.Outcome = null;
                if (SpareJobs.Count < SparesKept) SpareJobs.Push(job);
                Monitor.PulseAll(Gate);
            }
        }
    }

    private static void Do(Job job)
    {
        Exception? failure = null;
        try
        {
            if (job.Work != null) job.Work();
            else CrashSafeFile.Write(job.Path, job.Bytes.AsSpan(0, job.Length), job.KeepBackup);
        }
        catch (Exception e) { failure = e; }
        try
        {
            if (job.Outcome != null) job.Outcome.Written(job.Path, failure);
            else if (failure != null) Console.Error.WriteLine($"saved data: {job.Path}: {failure.Message}");
        }
        // The writer outlives any one owner's fault: the jobs behind this one still get written.
        catch (Exception e) { Console.Error.WriteLine($"saved data: {job.Path}: {e.Message}"); }
    }
}

/// <summary>Hears, on the writer's thread, how a job handed to <see cref="BackgroundWriter"/> went.</summary>
public interface IWriteOutcome
{
    /// <param name="failure">Null when the job was done; else why not (the disk's refusal, or the job's fault).</param>
    void Written(string path, Exception? failure);
}
