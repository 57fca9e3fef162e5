namespace RingRun.Replays;

/// <summary>What a recording starts with.</summary>
public enum ReplayKind
{
    /// <summary>A run from PLAY to its end.</summary>
    Run,
    /// <summary>The tutorial, and the run it leads into when it is passed.</summary>
    Tutorial,
    /// <summary>One scenario from a clean start in its biom's setting (a practice, or a solver's play).</summary>
    Scenario,
}
