using RingRun.Director;
using RingRun.Engine;

namespace RingRun.Flow;

/// <summary>Game play: shows its screen first, then restarts, continues or reborns as the state left asked.</summary>
public sealed class GamePlayState : StateHook
{
    public const string WhatToDoWithGamePlay = "WhatToDoWithGamePlay";

    public override void OnStateEnter(StateMachine machine)
    {
        var refs = AnimatorReferencesManager.Instance;
        refs.menuUI?.DeactivateUi();
        refs.gamplayUI?.ActivateUi();
        if (refs.gamplayUI is GamePlayUI ui) ui.InRun = true;
        switch ((GamePlayOptions)machine.GetInteger(WhatToDoWithGamePlay))
        {
            case GamePlayOptions.Reborn: GamePlayManager.Instance.RebornGamePlay(); break;
            case GamePlayOptions.Restart: GamePlayManager.Instance.RestartGamePlay(); break;
        }
    }

    public override void OnStateExit(StateMachine machine)
    {
        InputManager.Instance.ResetInput();
        if (AnimatorReferencesManager.Instance.gamplayUI is GamePlayUI ui) ui.InRun = false;
    }
}
