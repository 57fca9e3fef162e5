namespace RingRun.Tools;

/// <summary>A script line that cannot be read or cannot be carried out; names the line.</summary>
public sealed class GameScriptException(int line, string reason)
    : Exception($"line {line}: {reason}")
{
    public int Line { get; } = line;
    public string Reason { get; } = reason;
}
