namespace RingRun.Engine;

/// <summary>One fault in the content: which file, where in it (a JSON path) and why.</summary>
public sealed record ContentError(string File, string Path, string Reason)
{
    public override string ToString() => string.IsNullOrEmpty(Path) ? $"{File}: {Reason}" : $"{File}: {Path}: {Reason}";
}
