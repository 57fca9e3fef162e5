namespace RingRun.Engine;

/// <summary>
/// Information and error lines. Lines are kept in memory (the harness and tests read them)
/// and passed to any sinks the host adds: the console, a log file.
/// </summary>
public sealed class Log
{
    private readonly List<string> _lines = new();
    private readonly List<Action<string>> _sinks = new();
    private const int MaxKeptLines = 5000;

    public IReadOnlyList<string> Lines => _lines;
    public int ErrorCount { get; private set; }

    public void AddSink(Action<string> sink) => _sinks.Add(sink);

    public void Info(string message) => Write("info: " + message);

    public void Error(string message)
    {
        ErrorCount++;
        Write("error: " + message);
    }

    private void Write(string line)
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
