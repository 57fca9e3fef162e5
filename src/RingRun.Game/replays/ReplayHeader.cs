namespace RingRun.Replays;

/// <summary>The readable part of a replay file: what was played, by whom, how it ended, and where it started.</summary>
public sealed record ReplayHeader
{
    /// <summary>The game's build that recorded it; a replay plays back exactly on the same build.</summary>
    public string Game { get; init; } = "";
    /// <summary>Fingerprint of the content files a run depends on (<see cref="ContentFingerprint"/>).</summary>
    public string Content { get; init; } = "";
    public int Seed { get; init; }
    public string Player { get; init; } = "";
    public DateTime Date { get; init; }
    public ReplayKind Kind { get; init; }
    /// <summary>For a scenario: the biom asset whose setting it is played in (none: the tutorial's), and the scenario asset.</summary>
    public string? Biom { get; init; }
    public string? Scenario { get; init; }
    public ReplayOutcome Outcome { get; init; }
    /// <summary>A run was played (a tutorial quit before its run was not): the score is a run's.</summary>
    public bool RunPlayed { get; init; }
    /// <summary>The run clock at the end, exactly.</summary>
    public float Score { get; init; }
    /// <summary>Hearts lost during the recording.</summary>
    public int Hits { get; init; }
    public int Frames { get; init; }
    /// <summary>A state digest follows every this many frames, so a replay that drifts is caught near where it starts.</summary>
    public int CheckpointEvery { get; init; }
    /// <summary>Digest of the whole state after the last frame (<see cref="RunState.Digest"/>).</summary>
    public ulong FinalState { get; init; }
    /// <summary>The control and operation names the frames refer to by index.</summary>
    public string[] Names { get; init; } = [];
    public RunStart Start { get; init; } = new();
}
