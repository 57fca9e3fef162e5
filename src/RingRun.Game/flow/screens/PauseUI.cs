using RingRun.Director;
using RingRun.Engine;

namespace RingRun.Flow;

/// <summary>
/// The pause screen: go on (after a short count), or leave the run. Leaving ends the run as a
/// death without offers would, coins banked and best saved, and then starts the next run
/// (RESTART) or opens the menu (MENU); in the tutorial RESTART starts the lessons over.
/// </summary>
public sealed class PauseUI : UiScreen, IPlayerTexts
{
    [Trigger] public const string ContinuePressed = "ContinuePressed";
    [Trigger] public const string LeaveRunPressed = "LeaveRunPressed";

    private TextLabel? _restartNote;
    private TextLabel? _menuNote;
    private string _runRestartNote = "ends this run";
    private string _runMenuNote = "ends this run";
    private string _tutorialRestartNote = "lessons from the start";
    private string _tutorialMenuNote = "leave the lessons";

    /// <summary>The buttons say what leaving does: a run is ended and banked, the tutorial just left.</summary>
    public override void ActivateUi()
    {
        base.ActivateUi();
        var run = LeavingEndsARun;
        if (_restartNote != null) _restartNote.Text = run ? _runRestartNote : _tutorialRestartNote;
        if (_menuNote != null) _menuNote.Text = run ? _runMenuNote : _tutorialMenuNote;
    }

    public void ListPlayerTexts(List<(string Field, string Text, TextLabel? Label)> into)
    {
        into.Add((nameof(_runRestartNote), _runRestartNote, _restartNote));
        into.Add((nameof(_tutorialRestartNote), _tutorialRestartNote, _restartNote));
        into.Add((nameof(_runMenuNote), _runMenuNote, _menuNote));
        into.Add((nameof(_tutorialMenuNote), _tutorialMenuNote, _menuNote));
    }

    public void ContinueButton() => AnimatorReferencesManager.FireTrigger(ContinuePressed);

    public void RestartButton() => LeaveRun(playAgain: true);

    public void MenuButton() => LeaveRun(playAgain: false);

    private static void LeaveRun(bool playAgain)
    {
        var machine = AnimatorReferencesManager.Instance.gameStates;
        if (machine == null) return;
        // The last button pressed decides; pressing both in one frame still leaves once.
        machine.SetInteger(EndRunState.AfterRun, playAgain ? 1 : 0);
        AnimatorReferencesManager.FireTrigger(LeaveRunPressed);
    }

    /// <summary>Whether leaving ends a real run (and banks it) rather than the tutorial.</summary>
    public static bool LeavingEndsARun => !GamePlayManager.Instance.IsTutorialRunning;
}
