namespace RingRun.Services;

/// <summary>One player's best score on a leaderboard.</summary>
public readonly record struct LeaderboardEntry(string Name, long Score);
