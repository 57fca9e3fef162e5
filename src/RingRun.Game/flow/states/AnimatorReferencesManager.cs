using RingRun.Engine;

namespace RingRun.Flow;

/// <summary>Holds the flow's screens and the game-state machine every trigger is fired on.</summary>
public sealed class AnimatorReferencesManager : Manager<AnimatorReferencesManager>
{
    public UiScreen? menuUI;
    public UiScreen? gamplayUI;
    public UiScreen? pauseUI;
    public UiScreen? deathUI;
    public UiScreen? getCoinsUI;
    public UiScreen? avatarsUI;
    public UiScreen? winUI;

    /// <summary>The scene's state graph.</summary>
    public StateMachine? gameStates => IsAlive ? Scene.StateMachine : null;

    /// <summary>Fires a trigger on the game-state machine: the one way screens, the director and the player's health move the flow.</summary>
    public static void FireTrigger(string trigger) => Instance?.gameStates?.SetTrigger(trigger);
}
