namespace RingRun.Engine;

/// <summary>Thrown when nothing playable can be built from the content; the message lists every fault found, one a line.</summary>
public sealed class ContentLoadException(IReadOnlyList<ContentError> errors)
    : Exception("content could not be loaded:\n  " + string.Join("\n  ", errors))
{
    public IReadOnlyList<ContentError> Errors { get; } = errors;
}
