namespace RingRun.Replays;

/// <summary>How a recorded run ended.</summary>
public enum ReplayOutcome
{
    /// <summary>The last biom was cleared (a practice: played to its end without a hit).</summary>
    Win,
    /// <summary>The player lost the last heart and did not come back.</summary>
    Death,
    /// <summary>The run was left alive: back to the menu, a restart, the window closed, or the end of a practice.</summary>
    Quit,
}
