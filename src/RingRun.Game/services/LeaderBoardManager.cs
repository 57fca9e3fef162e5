using RingRun.Engine;

namespace RingRun.Services;

/// <summary>The leaderboard of best scores. For now it only notes requests in the log.</summary>
public sealed class LeaderBoardManager : Component
{
    public static LeaderBoardManager Instance { get; private set; } = null!;

    public LeaderBoardManager() => Instance = this;

    public void ShowLeaderboards() => Log.Info("leaderboard: show");

    public void AddScore(int score) => Log.Info($"leaderboard: add score {score}");
}
