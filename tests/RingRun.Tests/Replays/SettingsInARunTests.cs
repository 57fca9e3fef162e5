using System.Numerics;
using RingRun.Engine;
using RingRun.Flow;
using RingRun.Player;
using RingRun.Replays;
using RingRun.Testing;

namespace RingRun.Tests.Replays;

/// <summary>
/// The settings opened from the pause screen in the middle of a run: a key bound, reduced
/// motion switched, the highlight moved by the mouse. The run's replay still plays it to the
/// bit, and a watched replay changes only its own copy of the settings, never the player's.
/// </summary>
public class SettingsInARunTests : IDisposable
{
    private readonly TrialContent _trial = new();

    public void Dispose() => _trial.Dispose();

    private static Vector2 Centre(HeadlessGame g, string path)
    {
        var (x, y, w, h) = g.Scene.FindByPath(path)!.GetComponent<UiRect>()!.CanvasRect;
        return new Vector2(x + w / 2, y + h / 2);
    }

    private static void Hover(HeadlessGame g, string path)
    {
        g.Scene.Input.Edges.Pointer(InputState.HoverPointer, true, Centre(g, path));
        g.Step();
    }

    [Fact]
    public void ARunWithTheSettingsChangedOnItsPauseScreenReplaysItselfAndLeavesThePlayersSettingsBe()
    {
        var g = HeadlessGame.Load(_trial.Root, null, seed: 4);
        g.Step(2);
        TutorialManager.Instance.CompleteTutorial();
        g.Click("MenuUI.StartButton");
        g.Step(40);
        g.Press(Controls.Force);
        g.Step(20);
        g.Click("GamePlayUI.PauseButton");
        g.Step();
        g.Click("SettingsScreen.Open");
        g.Step();
        g.Click("SettingsScreen.BindSpin");
        g.Scene.Input.Edges.Action("key:Enter", true);
        g.Scene.Input.Edges.Action("key:J", true);
        g.Step();
        Assert.Equal("J · pad RT", g.Settings().Controls.Text(Controls.Spin));
        Hover(g, "UI/SettingsScreen/ReducedMotionToggle");
        g.Key(Controls.Confirm);
        g.Step();
        Assert.True(g.Settings().ReducedMotion);
        g.Key(Controls.Back);
        g.Step();
        // Back on the pause screen the mouse takes the highlight to RESTART, then to CONTINUE, which Enter presses:
        // only a replay that has the mouse's moves goes on with the same run.
        Hover(g, "UI/PauseScreen/RestartButton");
        Hover(g, "UI/PauseScreen/ContinueButton");
        g.Key(Controls.Confirm);
        for (var frame = 0; frame < 6000 && ReplayRecorder.Instance.LastRecording == null; frame++)
        {
            if (frame % 50 == 10) g.Scene.Input.Press(g.Scene, Controls.Spin);
            if (frame % 50 == 30) g.Scene.Input.Release(g.Scene, Controls.Spin);
            if (g.Scene.StateMachine!.IsIn("Death")) g.Click(g.Find<DeathUI>()!.OfferShown ? "DeathUI.NoThanks" : "DeathUI.Continue");
            g.Step();
        }
        var replay = ReplayRecorder.Instance.LastRecording!;
        var final = ReplayRecorder.Instance.LastFinalState;
        Assert.True(replay.Header.Frames > 300, $"{replay.Header.Frames} frames");

        var (verdict, again) = RecordedRun.Verify(_trial.Root, Replay.Read(replay.ToBytes()));
        Assert.True(verdict.Matches, string.Join("\n", verdict.Problems));
        Assert.Equal(final, again);

        // Watched with the player's settings: the recorded changes reach the viewer's copy only.
        var mine = new Settings(null, new Log());
        var file = Path.Combine(Path.GetDirectoryName(_trial.Root)!, "settings-run" + Replay.Extension);
        File.WriteAllBytes(file, replay.ToBytes());
        var viewer = ReplayViewer.Open(GameBoot.LoadContent(_trial.Root), file, out var error, mine);
        Assert.True(viewer != null, error);
        for (var i = 0; i < replay.Header.Frames + 10; i++) viewer!.Update(1f / 60);
        Assert.True(viewer!.Scene.Settings.ReducedMotion);
        Assert.Equal("J · pad RT", viewer.Scene.Settings.Controls.Text(Controls.Spin));
        Assert.False(mine.ReducedMotion);
        Assert.True(mine.Controls.IsDefault);
    }
}
