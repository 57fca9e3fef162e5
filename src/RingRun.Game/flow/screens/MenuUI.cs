using RingRun.Player;
using RingRun.Engine;
using RingRun.Progress;
using RingRun.Services;

namespace RingRun.Flow;

/// <summary>The main menu: start (or the tutorial on a first play), the avatar shop, the leaderboard, a progress reset.</summary>
public sealed class MenuUI : UiScreen
{
    [Trigger] public const string StartPressed = "StartPressed";
    [Trigger] public const string AvatarsPressed = "AvatarsPressed";
    [Trigger] public const string StartTutorial = "StartTutorial";

    public void StartButton()
    {
        AnaliticsManager.Instance?.OnGamePlayStart();
        var tutorialDone = TutorialManager.Instance?.TutorialWasCompleted ?? true;
        AnimatorReferencesManager.FireTrigger(tutorialDone ? StartPressed : StartTutorial);
    }

    public void AvatarsButton() => AnimatorReferencesManager.FireTrigger(AvatarsPressed);

    public void ShowLeaderBoard() => LeaderBoardManager.Instance?.ShowLeaderboards();

    public void ResetProgress() => SaveAndLoad.ResetAllProgress();
}
