using RingRun.Engine;
using RingRun.Progress;

namespace RingRun.Flow;

/// <summary>Shows the run's score every frame, truncated to a whole number (12.9 shows 12).</summary>
public sealed class ScoreUpdater : Component
{
    private TextLabel? _highScoreText;
    private ScoreManager _scoreManager = null!;

    protected override void Awake()
    {
        _highScoreText = GetComponent<TextLabel>();
        _scoreManager = ScoreManager.Instance;
    }

    protected override void Update()
    {
        if (_highScoreText != null) _highScoreText.Text = NumberText.Of((int)_scoreManager.CurrentScore);
    }
}
