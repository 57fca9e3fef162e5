using RingRun.Engine;

namespace RingRun.Progress;

/// <summary>The run's score (the run clock) and the best score.</summary>
public sealed class ScoreManager : Component
{
    public static ScoreManager Instance { get; private set; } = null!;

    public ScoreManager() => Instance = this;

    public float CurrentScore { get; set; }
    public int BestScore { get; set; }

    public void SaveBest()
    {
        var score = (int)CurrentScore;
        if (score <= BestScore) return;
        BestScore = score;
        Services.LeaderBoardManager.Instance?.AddScore(score);
    }
}
