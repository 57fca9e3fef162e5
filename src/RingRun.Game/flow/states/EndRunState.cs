using RingRun.Director;
using RingRun.Engine;
using RingRun.Services;

namespace RingRun.Flow;

/// <summary>
/// A run left from the pause screen. It ends as a death without offers would: the death is
/// logged and counted, then the coins screen's run-end sequence runs (coins banked, best
/// saved). Then the next run starts or the menu opens, as the button chose in
/// <see cref="AfterRun"/>. A tutorial left this way banks nothing and simply starts over or
/// goes to the menu.
/// </summary>
public sealed class EndRunState : StateHook
{
    /// <summary>Integer parameter written by the pause screen's buttons: 1 = play again, 0 = menu.</summary>
    public const string AfterRun = "AfterRun";
    [Trigger] public const string ToMenu = "ToMenu";
    [Trigger] public const string RetryTutorial = "RetryTutorial";

    public override void OnStateEnter(Scene scene, StateMachine machine)
    {
        var again = machine.GetInteger(AfterRun) == 1;
        var director = GamePlayManager.Instance;
        if (director.IsTutorialRunning)
        {
            director.StopTutorial();
            director.ForgetTutorialLesson();
            machine.SetTrigger(again ? RetryTutorial : ToMenu);
            return;
        }
        AnaliticsManager.Instance?.OnDeath();
        GetCoinsState.EndRun();
        machine.SetTrigger(again ? ReplayState.PlayAgainPressed : ToMenu);
    }
}
