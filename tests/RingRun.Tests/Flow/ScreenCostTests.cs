using RingRun.Engine;
using RingRun.Player;
using RingRun.Services;
using RingRun.Testing;

namespace RingRun.Tests.Flow;

/// <summary>Standing on a screen, walking it with keys and counting down to the run allocate nothing a frame.</summary>
public class ScreenCostTests
{
    [Theory]
    [InlineData("menu, keys walking it")]
    [InlineData("pause")]
    [InlineData("countdown")]
    [InlineData("settings, keys and the mouse walking it")]
    public void AFrameOnTheScreenAllocatesNothing(string screen) =>
        Assert.Equal(0, SteadyAllocation.Least(() => Measure(screen), out _));

    /// <summary>The bytes a stretch of frames on the screen allocates, from a fresh load.</summary>
    private static long Measure(string screen)
    {
        var g = HeadlessGame.Load(GameBoot.FindContentDir(), seed: 1);
        g.Find<HouseAdNetwork>()!.Mode = HouseAdMode.Offline;
        g.Step(2);
        TutorialManager.Instance.CompleteTutorial();
        var walking = screen is "menu, keys walking it" or "settings, keys and the mouse walking it";
        if (screen.StartsWith("settings", StringComparison.Ordinal)) g.Click("SettingsScreen.Open");
        if (!walking)
        {
            g.Click("MenuUI.StartButton");
            g.Step(30);
            g.Click("GamePlayUI.PauseButton");
            g.Step(2);
        }
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                if (walking) g.TapBetweenFrames(i % 2 == 0 ? InputState.Next : InputState.Up);
                // The mouse moving over the screen, over its buttons and off them.
                if (screen.StartsWith("settings", StringComparison.Ordinal))
                    g.Scene.Input.Edges.Pointer(InputState.HoverPointer, true, new System.Numerics.Vector2(900, 200 + 60 * (i % 25)));
                g.Step();
            }
        }
        // Warm: the adverts have tried and failed to load, the screen's texts are laid out.
        Frames(400);
        if (screen == "countdown")
        {
            g.Click("PauseUI.ContinueButton");
            g.Step(2);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(screen == "countdown" ? 60 : 300);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(screen != "countdown" || g.Scene.StateMachine!.IsIn("Countdown"));
        return allocated;
    }
}
