namespace RingRun.Engine;

/// <summary>One fault in the content: which file, where in it (a JSON path, or a run address when there is no file) and why.</summary>
public sealed record ContentError(string File, string Path, string Reason)
{
    public override string ToString() =>
        File.Length == 0 ? $"{Path}: {Reason}"
        : Path.Length == 0 ? $"{File}: {Reason}"
        : $"{File}: {Path}: {Reason}";
}
