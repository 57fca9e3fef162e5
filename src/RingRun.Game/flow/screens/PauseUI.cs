using RingRun.Engine;
namespace RingRun.Flow;

/// <summary>The pause screen.</summary>
public sealed class PauseUI : UiScreen
{
    [Trigger] public const string ContinuePressed = "ContinuePressed";

    public void ContinueButton() => AnimatorReferencesManager.Instance.gameStates?.SetTrigger(ContinuePressed);
}
