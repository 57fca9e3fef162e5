namespace RingRun.Engine;

/// <summary>
/// One fault in the content: which file, where in it (a JSON path, or a run address when there is
/// no file) and why. The load leaves the faulty value out (its default stands in) and goes on;
/// <see cref="Unplayable"/> marks the few faults after which nothing playable can be built.
/// </summary>
public sealed record ContentError(string File, string Path, string Reason)
{
    /// <summary>Nothing playable can be built with this fault (no scene file, no state graph, no state to start in): the game refuses to start.</summary>
    public bool Unplayable { get; init; }

    public override string ToString() =>
        File.Length == 0 ? $"{Path}: {Reason}"
        : Path.Length == 0 ? $"{File}: {Reason}"
        : $"{File}: {Path}: {Reason}";
}
