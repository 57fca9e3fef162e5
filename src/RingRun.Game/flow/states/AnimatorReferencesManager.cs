using RingRun.Engine;

namespace RingRun.Flow;

/// <summary>
/// Holds the flow's screens and the game-state machine every trigger is fired on. Its content
/// rules are the screens': every text readable in its label, modal screens drawn on top.
/// </summary>
public sealed class AnimatorReferencesManager : Manager<AnimatorReferencesManager>, IContentRules
{
    public UiScreen? menuUI;
    public UiScreen? gamplayUI;
    public UiScreen? pauseUI;
    public UiScreen? deathUI;
    public UiScreen? getCoinsUI;
    public UiScreen? avatarsUI;
    public UiScreen? winUI;

    public void CheckContent(ContentReport report)
    {
        RingRun.Tools.TextFitCheck.Check(Scene, report);
        RingRun.Tools.ModalOrderCheck.Check(Scene, report);
    }

    /// <summary>The scene's state graph.</summary>
    public StateMachine? gameStates => IsAlive ? Scene.StateMachine : null;

    /// <summary>Fires a trigger on the game-state machine: the one way screens, the director and the player's health move the flow.</summary>
    public static void FireTrigger(string trigger) => Instance?.gameStates?.SetTrigger(trigger);
}
