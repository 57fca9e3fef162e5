using RingRun.Director;
using RingRun.Engine;
using RingRun.Player;

namespace RingRun.Flow;

/// <summary>Game play: shows its screen first, then restarts, continues or reborns as the state left asked.</summary>
public sealed class GamePlayState : StateHook
{
    public const string WhatToDoWithGamePlay = "WhatToDoWithGamePlay";

    public override void OnStateEnter(Scene scene, StateMachine machine)
    {
        var refs = AnimatorReferencesManager.Instance;
        refs.menuUI?.DeactivateUi();
        refs.gamplayUI?.ActivateUi();
        if (refs.gamplayUI is GamePlayUI ui) ui.InRun = true;
        var director = GamePlayManager.Instance;
        switch ((GamePlayOptions)machine.GetInteger(WhatToDoWithGamePlay))
        {
            case GamePlayOptions.Reborn:
                director.RebornGamePlay();
                // A death in the very frame the last biom was cleared took the win's place; give it back.
                if (director.GamePlayRoutine is { IsDone: true, WasStopped: false }) machine.SetTrigger(GamePlayManager.Win);
                break;
            case GamePlayOptions.Restart:
                director.RestartGamePlay();
                break;
            default:
                // A run is never continued without its player: one that died while the run stood still dies now.
                if (PlayerManager.Instance.CurrentPlayer is not { IsAlive: true, IsDestroying: false }) machine.SetTrigger(PlayerHealth.Death);
                break;
        }
    }

    public override void OnStateExit(Scene scene, StateMachine machine)
    {
        LetGoOfControls(scene);
        if (AnimatorReferencesManager.Instance.gamplayUI is GamePlayUI ui) ui.InRun = false;
    }

    /// <summary>Force and spin let go, the flags and the buttons both, as the run's screen stops taking them.</summary>
    public static void LetGoOfControls(Scene scene)
    {
        InputManager.Instance.ResetInput();
        scene.Input.LetGoOfAll(scene);
    }
}
