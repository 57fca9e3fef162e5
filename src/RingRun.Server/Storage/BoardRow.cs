namespace RingRun.Server.Storage;

/// <summary>One line of the global leaderboard: a player's best run.</summary>
public sealed record BoardRow(long Rank, string PlayerId, string Name, long RunId, double Score, long SubmittedMs);
