namespace RingRun.Engine;

/// <summary>
/// A component with rules of its own about the content it was given (a director whose run
/// must play through, a shop whose prices must match its avatars). The load asks every such
/// component of the scene, after its fields are set and before anything wakes, so the game's
/// start and the content check report the same faults. A rule that refuses a value puts the
/// safe one in its place, so the game goes on without it (or says the fault leaves nothing
/// playable, through <see cref="ContentReport.UnplayableField"/>).
/// </summary>
public interface IContentRules
{
    void CheckContent(ContentReport report);
}
