/*
 * Turns a press of the start button into a trigger on the state machine; nothing fires while
 * gameStates is null.
 */
using RingRun.Engine;

namespace RingRun.Flow;

/// <summary>The main menu.</summary>
public sealed class MenuUI : UiScreen
{
    public const string StartPressed = "StartPressed";

    public void StartButton() => AnimatorReferencesManager.Instance.gameStates?.SetTrigger(StartPressed);
}
