using RingRun.Engine;

namespace RingRun.Flow;

/// <summary>
/// Holds the flow's screens and the game-state machine every trigger is fired on. Its content
/// rules are the screens': every text readable in its label, modal screens drawn on top.
/// </summary>
public sealed class AnimatorReferencesManager : Component, IContentRules
{
    public static AnimatorReferencesManager Instance { get; private set; } = null!;

    public UiScreen? menuUI;
    public UiScreen? gamplayUI;
    public UiScreen? pauseUI;
    public UiScreen? deathUI;
    public UiScreen? getCoinsUI;
    public UiScreen? avatarsUI;
    public UiScreen? winUI;

    public AnimatorReferencesManager() => Instance = this;

    public void CheckContent(ContentReport report)
    {
        RingRun.Tools.TextFitCheck.Check(Scene, report);
        RingRun.Tools.ModalOrderCheck.Check(Scene, report);
    }

    /// <summary>The scene's state graph.</summary>
    public StateMachine? gameStates => IsAlive ? Scene.StateMachine : null;
}
