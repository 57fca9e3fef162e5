namespace RingRun.Engine;

/// <summary>
/// Information and error lines. Lines are kept in memory (the harness and tests read them)
/// and passed to any sinks the host adds: the console, a log file. Lines may come from the
/// saved-data writer's thread as well as the game's: each is written whole, in one order.
/// </summary>
public sealed class Log
{
    private readonly List<string> _lines = new();
    private readonly List<Action<string>> _sinks = new();
    private readonly Lock _gate = new();
    private const int MaxKeptLines = 5000;
    private int _errors;

    /// <summary>The lines kept, as they stand now.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate) return _lines.ToArray();
        }
    }

    public int ErrorCount => Volatile.Read(ref _errors);

    public void AddSink(Action<string> sink)
    {
        lock (_gate) _sinks.Add(sink);
    }

    public void Info(string message) => Write("info: " + message);

    public void Error(string message)
    {
        Interlocked.Increment(ref _errors);
        Write("error: " + message);
    }

    private void Write(string line)
    {
        lock (_gate) Keep(line);
    }

    private void Keep(string line)
    {
        if (_lines.Count >= MaxKeptLines) _lines.RemoveRange(0, MaxKeptLines / 2);
        _lines.Add(line);
        foreach (var sink in _sinks)
        {
            try { sink(line); }
            catch (IOException) { }
        }
    }
}
