using RingRun.Director;
using RingRun.Engine;

namespace RingRun.Flow;

/// <summary>
/// The short 3-2-1 between the pause screen and the run going on, counted in unscaled time
/// while the run stands still, so nothing hits the player in the first frame back. Then the
/// run (or the tutorial) goes on where it stood.
/// </summary>
public sealed class CountdownState : StateHook
{
    [Trigger] public const string ResumeRun = "ResumeRun";
    [Trigger] public const string ResumeTutorial = "ResumeTutorial";
    private static readonly string[] Digits = ["1", "2", "3", "4", "5", "6", "7", "8", "9"];

    private float _startedAt;
    private bool _fired;

    /// <summary>Seconds of unscaled time the count lasts.</summary>
    public float Seconds { get; set; } = 1.5f;
    /// <summary>Numbers counted down, from this one to 1.</summary>
    public int From { get; set; } = 3;

    public override void OnStateEnter(Scene scene, StateMachine machine)
    {
        _startedAt = scene.Clock.UnscaledTime;
        _fired = false;
        if (AnimatorReferencesManager.Instance.gamplayUI is GamePlayUI ui)
        {
            ui.InRun = true;
            ui.ShowCountdown(Digit(Math.Clamp(From, 1, Digits.Length)));
        }
    }

    public override void OnStateUpdate(Scene scene, StateMachine machine)
    {
        if (_fired) return;
        var left = Seconds - (scene.Clock.UnscaledTime - _startedAt);
        var ui = AnimatorReferencesManager.Instance.gamplayUI as GamePlayUI;
        if (left > 0)
        {
            var from = Math.Clamp(From, 1, Digits.Length);
            var n = Math.Clamp((int)MathF.Ceiling(left / Seconds * from), 1, from);
            ui?.ShowCountdown(Digit(n));
            return;
        }
        _fired = true;
        machine.SetTrigger(GamePlayManager.Instance.IsTutorialRunning ? ResumeTutorial : ResumeRun);
    }

    public override void OnStateExit(Scene scene, StateMachine machine)
    {
        if (AnimatorReferencesManager.Instance.gamplayUI is GamePlayUI ui)
        {
            ui.ShowCountdown(null);
            ui.InRun = false;
        }
    }

    private static string Digit(int n) => Digits[n - 1];
}
