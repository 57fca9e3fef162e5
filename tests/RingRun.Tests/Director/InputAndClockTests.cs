/*
 * Drives a headless game to check the input switch, the run clock and the spawn timers. Each test
 * builds a fixture, loads or starts a game from it, presses controls or steps frames, and then
 * reads the managers through their static Instance properties. The clock tests depend on frame
 * order: the clock picks up a frame's time one update later, so they freeze the time scale and
 * step once more before reading it.
 */
using RingRun.Director;
using RingRun.Testing;

namespace RingRun.Tests.Director;

public class InputAndClockTests
{
    /// <summary>A run that stays in its first pause long enough to watch the clock.</summary>
    private static HeadlessGame LongRun(GameFixture fx)
    {
        return fx.StartParkedRun();
    }

    [Fact]
    public void TheSwitchSilencesHeldControlsAndResetKeepsIt()
    {
        using var fx = new GameFixture();
        var game = LongRun(fx);
        var input = InputManager.Instance;
        game.Press("force");
        game.Press("spin");
        // Switching off masks the held controls without forgetting them: nothing is pressed again,
        // yet both read true after SwitchOn.
        input.SwitchOff();
        Assert.False(input.GetMovementForcing());
        Assert.False(input.GetRotationForcing());
        input.SwitchOn();
        Assert.True(input.GetMovementForcing());
        Assert.True(input.GetRotationForcing());
        input.SwitchOff();
        // Resetting while switched off drops the held state itself, so switching back on reveals
        // nothing.
        input.ResetInput();
        input.SwitchOn();
        Assert.False(input.GetMovementForcing());
        Assert.False(input.GetRotationForcing());
    }

    [Fact]
    public void OneForcedScaledSecondAdvancesTheClockByTheRatioOfLogs()
    {
        using var fx = new GameFixture();
        var game = LongRun(fx);
        var clock = GlobalTimeManager.Instance;
        clock.Reset();
        game.Press("force");
        // One frame of exactly one scaled second: 0.1 s at time scale 10.
        game.Scene.Clock.TimeScale = 10;
        game.Step(1, 0.1f);
        game.Scene.Clock.TimeScale = 0;
        game.Step(1); // the clock reads the totals at the next frame's update
        Assert.Equal(1f, clock.WholeTime);
        Assert.Equal(1f, clock.ForcingTime);
        // 1 whole second + 1 forced second × ln 7 / ln 3 (1.7712438), the same figure as the first
        // RelativeTime row in TimingLawTests.
        Assert.Equal(2.7712438f, clock.CurrentTime);
    }

    [Fact]
    public void WithoutForceTheClockIsTheWholeTimeAndRestartZeroesItAtOnce()
    {
        using var fx = new GameFixture();
        var game = LongRun(fx);
        game.Step(90);
        var clock = GlobalTimeManager.Instance;
        // The clock reads the totals before the state hook adds this frame: let it catch up.
        game.Scene.Clock.TimeScale = 0;
        game.Step();
        Assert.Equal(clock.WholeTime, clock.CurrentTime);
        Assert.True(clock.CurrentTime > 1.4f);
        GamePlayManager.Instance.StopGamePlay();
        GamePlayManager.Instance.RestartGamePlay();
        // No frame is stepped after the restart, so the zero must come from the restart call and
        // not from a later update.
        Assert.Equal(0f, clock.CurrentTime);
    }

    [Fact]
    public void SpawnTimersFireOnlyOnceTheClockMoves()
    {
        using var fx = new GameFixture();
        var game = LongRun(fx);
        game.Scene.Clock.TimeScale = 0;
        game.Step();
        // Even a delay of zero must wait: 30 frames at time scale 0 leave the clock unmoved, and
        // the timer fires after two running frames.
        var zero = new SpawnNextArcTimer(0);
        Assert.False(zero.SpawnNext());
        game.Step(30);
        Assert.False(zero.SpawnNext());
        game.Scene.Clock.TimeScale = 1;
        game.Step(2);
        Assert.True(zero.SpawnNext());
    }

    [Fact]
    public void TheClockStandsStillOutsideTheTimedStates()
    {
        using var fx = new GameFixture();
        // Loaded without starting a run, so 120 frames pass and the clock must still read zero.
        var game = fx.Load();
        game.Step(120);
        Assert.Equal(0f, GlobalTimeManager.Instance.CurrentTime);
    }
}
