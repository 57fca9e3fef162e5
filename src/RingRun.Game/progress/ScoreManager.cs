using RingRun.Director;
using RingRun.Engine;
using RingRun.Services;

namespace RingRun.Progress;

/// <summary>
/// The run's score, which is the run clock itself, and the best whole score, submitted to the
/// leaderboard whenever a finished run beats it. The best reaches the store when the
/// application is paused or resumed, and at once when a run stops.
/// </summary>
public sealed class ScoreManager : Manager<ScoreManager>
{
    private GlobalTimeManager? _timeManager;

    /// <summary>Raised when the best score changes: a run beat it, or a reset cleared it.</summary>
    public static event Action? OnBestScoreChanged;

    public float CurrentScore { get; set; }
    public int BestScore { get; set; }

    protected override void Awake()
    {
        _timeManager = GlobalTimeManager.Instance;
        BestScore = SaveAndLoad.LoadBestScore();
        SaveAndLoad.OnProgressReset += LoadAfterReset;
    }

    public void LoadAfterReset()
    {
        BestScore = SaveAndLoad.LoadBestScore();
        OnBestScoreChanged?.Invoke();
    }

    protected override void Update()
    {
        if (_timeManager != null) CurrentScore = _timeManager.CurrentTime;
    }

    protected override void OnApplicationPause(bool paused) => SaveAndLoad.SaveBestScore();

    /// <summary>
    /// A run that scored more than the best (as real numbers) makes its whole score the best
    /// and submits it, even when it truncates to the old best.
    /// </summary>
    public void SaveBest()
    {
        if (!(CurrentScore > BestScore)) return;
        BestScore = (int)CurrentScore;
        LeaderBoardManager.Instance?.AddScore(BestScore);
        OnBestScoreChanged?.Invoke();
    }
}
