using RingRun.Engine;
using RingRun.Progress;

namespace RingRun.Flow;

/// <summary>Shows the best score as it was when its screen was last shown; it follows no event.</summary>
public sealed class BestScoreUpdater : Component
{
    private TextLabel? _bestScoreText;

    protected override void Awake() => _bestScoreText = GetComponent<TextLabel>();

    protected override void OnEnable()
    {
        if (_bestScoreText != null) _bestScoreText.Text = NumberText.Of(ScoreManager.Instance.BestScore);
    }
}
