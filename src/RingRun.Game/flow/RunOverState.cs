using RingRun.Director;
using RingRun.Engine;
using RingRun.Progress;

namespace RingRun.Flow;

/// <summary>
/// Stand-in for the death and win screens until they exist: hides the run's screen, shows a
/// short notice, and after <see cref="Seconds"/> of real time ends the run and goes back to
/// the menu.
/// </summary>
public sealed class RunOverState : StateHook
{
    public const string BackToMenu = "BackToMenu";

    public float Seconds { get; set; } = 2f;
    public string Notice { get; set; } = "";
    private float _entered;

    public override void OnStateEnter(StateMachine machine)
    {
        var refs = AnimatorReferencesManager.Instance;
        refs.gamplayUI?.DeactivateUi();
        _entered = GamePlayManager.Instance.Time.UnscaledTime;
        var notice = refs.deathUI;
        if (notice != null)
        {
            var label = notice.GetComponentInChildren<TextLabel>(includeInactive: true);
            if (label != null) label.Text = Notice;
            notice.ActivateUi();
        }
    }

    public override void OnStateUpdate(StateMachine machine)
    {
        if (GamePlayManager.Instance.Time.UnscaledTime - _entered >= Seconds) machine.SetTrigger(BackToMenu);
    }

    public override void OnStateExit(StateMachine machine)
    {
        GamePlayManager.Instance.StopGamePlay();
        CurrencyManager.Instance.AddCollectedCurrency();
        AnimatorReferencesManager.Instance.deathUI?.DeactivateUi();
    }
}
