namespace RingRun.Engine;

/// <summary>
/// Information and error lines. Lines are kept in memory (the harness and tests read them)
/// and passed to any sinks the host adds: the console, a log file. Lines may come from the
/// saved-data writer's thread as well as the game's: each is written whole, in one order.
/// </summary>
public sealed class Log
{
    // Room for every kept line from the start, so keeping one never grows the list in a frame.
    private readonly List<string> _lines = new(MaxKeptLines);
    private readonly List<Action<string>> _sinks = new();
    private readonly Lock _gate = new();
    private const int MaxKeptLines = 5000;
    private int _errors;
    private long _written;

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

    public void Info(string message) => Write(InfoLine(message));

    /// <summary>An information line from text built in place (a reused or stack buffer): the line is the only string made.</summary>
    public void Info(ReadOnlySpan<char> message) => Write(string.Concat("info: ", message));

    /// <summary>Lines written since the log was made, those no longer kept included.</summary>
    public long Written
    {
        get
        {
            lock (_gate) return _written;
        }
    }

    // The lines of constant messages (the adverts' events, said at every run's end) are made once.
    private readonly (string Message, string Line)[] _constantLines = new (string, string)[64];
    private int _constantCount;

    private string InfoLine(string message)
    {
        lock (_gate)
        {
            for (var i = 0; i < _constantCount; i++)
                if (ReferenceEquals(_constantLines[i].Message, message)) return _constantLines[i].Line;
            var line = "info: " + message;
            if (_constantCount < _constantLines.Length && ReferenceEquals(string.IsInterned(message), message))
                _constantLines[_constantCount++] = (message, line);
            return line;
        }
    }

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
        _written++;
        foreach (var sink in _sinks)
        {
            try { sink(line); }
            catch (IOException) { }
        }
    }
}
