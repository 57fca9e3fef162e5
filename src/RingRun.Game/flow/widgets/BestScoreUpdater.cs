using RingRun.Engine;
using RingRun.Progress;

namespace RingRun.Flow;

/// <summary>Shows the best score: when its screen is shown and whenever it changes (a reset clears it on the menu at once).</summary>
public sealed class BestScoreUpdater : Component
{
    private TextLabel? _bestScoreText;

    protected override void Awake()
    {
        _bestScoreText = GetComponent<TextLabel>();
        ScoreManager.OnBestScoreChanged += ShowBest;
    }

    protected override void OnEnable() => ShowBest();

    public void ShowBest()
    {
        if (_bestScoreText != null) _bestScoreText.Text = NumberText.Of(ScoreManager.Instance.BestScore);
    }
}
