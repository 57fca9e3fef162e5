using RingRun.Director;
using RingRun.Engine;
using RingRun.Services;

namespace RingRun.Flow;

/// <summary>
/// Between a finished run and the next one started at once (PLAY AGAIN, RESTART): the scene is
/// reset as the menu would (arcs gone, a fresh avatar, time scale 1) and the run's screen shown,
/// so no frame is without a player; the next run starts as soon as no advert covers the screen.
/// </summary>
public sealed class ReplayState : StateHook
{
    [Trigger] public const string PlayAgainPressed = "PlayAgainPressed";
    [Trigger] public const string ReplayReady = "ReplayReady";

    public override void OnStateEnter(Scene scene, StateMachine machine)
    {
        var refs = AnimatorReferencesManager.Instance;
        GamePlayManager.Instance.ResetToMenu();
        // The run's screen shows the next run's score, 0, while it waits.
        GlobalTimeManager.Instance.Reset();
        refs.menuUI?.DeactivateUi();
        refs.gamplayUI?.ActivateUi();
        machine.SetInteger(GamePlayState.WhatToDoWithGamePlay, (int)GamePlayOptions.Restart);
        AnaliticsManager.Instance?.OnGamePlayStart();
        if (!AdvertShowing()) machine.SetTrigger(ReplayReady);
    }

    public override void OnStateUpdate(Scene scene, StateMachine machine)
    {
        if (!AdvertShowing()) machine.SetTrigger(ReplayReady);
    }

    // Whatever covers the screen (the interstitial of the run just ended) owns the input; the run waits for it.
    private static bool AdvertShowing() => UiModal.Top(GamePlayManager.Instance.Scene) != null;
}
