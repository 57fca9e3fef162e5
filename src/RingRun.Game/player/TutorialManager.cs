using RingRun.Engine;
using RingRun.Progress;

namespace RingRun.Player;

/// <summary>Whether the player has completed the tutorial, remembered across launches.</summary>
public sealed class TutorialManager : Manager<TutorialManager>
{
    public bool TutorialWasCompleted { get; private set; }

    protected override void Awake() => SaveAndLoad.OnProgressReset += LoadAfterReset;

    protected override void Start() => TutorialWasCompleted = SaveAndLoad.LoadTutorialWasShown();

    /// <summary>After a reset the next PLAY is a first-time player's: the tutorial again.</summary>
    public void LoadAfterReset() => TutorialWasCompleted = SaveAndLoad.LoadTutorialWasShown();

    public void CompleteTutorial()
    {
        TutorialWasCompleted = true;
        SaveAndLoad.SaveTutorialWasShown();
    }
}
