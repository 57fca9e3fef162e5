/*
 * Drives the replay viewer without a window: playing speed, pausing, stepping, keys, pointer and
 * the way in from the leaderboard. Tests open the shared recorded run, feed input to the viewer's
 * own controls and advance it with Update at 60 updates a second, the rate the run was recorded
 * at. The viewer's input must stay apart from the input of the run it shows, which the
 * watch-to-the-end test proves by comparing final states.
 */
using System.Numerics;
using RingRun.Engine;
using RingRun.Player;
using RingRun.Replays;
using RingRun.Services;
using RingRun.Testing;

namespace RingRun.Tests.Replays;

public class ReplayViewerTests : IClassFixture<DamagedReplayTests.Recorded>
{
    private readonly DamagedReplayTests.Recorded _run;

    public ReplayViewerTests(DamagedReplayTests.Recorded run) => _run = run;

    /// <summary>
    /// Writes the recorded bytes to a file first, since the viewer opens by path. If opening fails,
    /// the viewer's own error becomes the assertion message.
    /// </summary>
    private ReplayViewer Open()
    {
        var file = Path.Combine(Path.GetDirectoryName(_run.Trial.Root)!, "viewed" + Replay.Extension);
        File.WriteAllBytes(file, _run.Bytes);
        var viewer = ReplayViewer.Open(GameBoot.LoadContent(_run.Trial.Root), file, out var error);
        Assert.True(viewer != null, error);
        return viewer!;
    }

    /// <summary>
    /// Rounding can leave the sum of sixtieths just short of the target, which would add an extra
    /// update. The small margin prevents that, so 0.2 seconds gives 12 updates.
    /// </summary>
    private static void Seconds(ReplayViewer viewer, double seconds)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += 1.0 / 60) viewer.Update(1f / 60);
    }

    [Fact]
    public void ItPlaysAtRealSpeedTwiceAndFourTimesItPausesAndSteps()
    {
        var viewer = Open();
        Seconds(viewer, 1);
        // One second is 60 recorded frames. The allowance grows with the speed: 120 give or take 2
        // at double speed, 240 give or take 4 at four times.
        Assert.InRange(viewer.Player.Frame, 59, 61);
        viewer.NextSpeed();
        var at = viewer.Player.Frame;
        Seconds(viewer, 1);
        Assert.Equal(2, viewer.Speed);
        Assert.InRange(viewer.Player.Frame - at, 118, 122);
        viewer.NextSpeed();
        at = viewer.Player.Frame;
        Seconds(viewer, 1);
        Assert.InRange(viewer.Player.Frame - at, 236, 244);

        viewer.TogglePause();
        at = viewer.Player.Frame;
        Seconds(viewer, 1);
        Assert.Equal(at, viewer.Player.Frame);
        Assert.StartsWith("PAUSED", viewer.Status);
        viewer.StepOnce();
        viewer.StepOnce();
        Assert.Equal(at + 2, viewer.Player.Frame);
        // Speeds go 1, 2, 4 and back to 1, and the change is accepted while paused.
        viewer.NextSpeed();
        Assert.Equal(1, viewer.Speed);
    }

    [Fact]
    public void WatchedToTheEndTheRunIsStillTheRecordedOneWhateverTheViewerPressed()
    {
        var viewer = Open();
        var keys = viewer.Controls.Input.Edges;
        for (var i = 0; !viewer.AtEnd && i < 60 * 600; i++)
        {
            // The viewer's force key is its pause: pressed often, it must never reach the run.
            if (i % 50 == 0) keys.Action("force", true);
            // Each key is held for one update and let go on the next, so every round counts as a
            // new press. The remainders 7 and 8 of 120 never fall on the same update as 0 and 1 of
            // 50, so the two keys do not change together.
            if (i % 50 == 1) keys.Action("force", false);
            if (i % 120 == 7) keys.Action("faster", true);
            if (i % 120 == 8) keys.Action("faster", false);
            viewer.Update(1f / 60);
        }
        Assert.True(viewer.AtEnd);
        // Ends the replayed run before its results are read. The rerecording must then reach the
        // recorded final state, although pauses and speed changes came in between.
        viewer.Player.Finish();
        Assert.Null(viewer.Player.FirstDifference);
        Assert.Equal(_run.Replay.Header.FinalState, viewer.Player.Rerecorded!.Header.FinalState);
        Assert.StartsWith("END", viewer.Status);
    }

    /// <summary>
    /// The last three rows show where the highlight starts: confirm alone pauses, so it begins on
    /// PAUSE, and one step back from there reaches leave.
    /// </summary>
    public static TheoryData<string, string[]> KeyboardCases => new()
    {
        // action: the keys pressed and let go in turn, then what the viewer must be doing.
        { "paused", ["force"] },
        { "paused", ["pause"] },
        { "speed 2", ["faster"] },
        { "speed 4", ["faster", "faster"] },
        { "stepped", ["step"] },
        { "left", ["back"] },
        // Walking the highlight: from PAUSE right to STEP, right to the speed, then Enter.
        { "speed 2", ["right", "right", "confirm"] },
        { "left", ["previous", "confirm"] },
        { "paused", ["confirm"] },
    };

    [Theory]
    [MemberData(nameof(KeyboardCases))]
    public void EverythingIsReachableByKeys(string expected, string[] actions)
    {
        var viewer = Open();
        Seconds(viewer, 0.2);
        foreach (var a in actions)
        {
            // Down and up get an update each, so the viewer sees separate presses even when the
            // same key comes twice, as in "faster", "faster".
            viewer.Controls.Input.Edges.Action(a, true);
            viewer.Update(1f / 60);
            viewer.Controls.Input.Edges.Action(a, false);
            viewer.Update(1f / 60);
        }
        Assert.Equal(expected, Doing(viewer));
    }

    [Theory]
    [InlineData("Pause", "paused")]
    [InlineData("Step", "stepped")]
    [InlineData("Speed", "speed 2")]
    [InlineData("Leave", "left")]
    public void EverythingIsReachableByPointer(string button, string expected)
    {
        var viewer = Open();
        Seconds(viewer, 0.2);
        // The button's position is read from the layout, so moving it on the bar does not break
        // the test. Press and release land on the same point, as in a click.
        var rect = viewer.Controls.FindByPath("ReplayBar/" + button)!.GetComponent<UiRect>()!.CanvasRect;
        var centre = new Vector2(rect.X + rect.W / 2, rect.Y + rect.H / 2);
        viewer.Controls.Input.Edges.Pointer(0, true, centre);
        viewer.Update(1f / 60);
        viewer.Controls.Input.Edges.Pointer(0, false, centre);
        viewer.Update(1f / 60);
        Assert.Equal(expected, Doing(viewer));
    }

    /// <summary>
    /// The order of the checks matters. A step also leaves the viewer paused, so "stepped" is asked
    /// before "paused", and the speed is only reported while it plays.
    /// </summary>
    private static string Doing(ReplayViewer v) =>
        v.LeaveRequested ? "left"
        : v.Paused && v.StepsTaken == 1 ? "stepped"
        : v.Paused ? "paused"
        : v.Speed != 1 ? $"speed {v.Speed}"
        : "playing";

    [Fact]
    public void TheLeaderboardOffersTheBestRunOnlyWhenThereIsOne()
    {
        var data = Path.Combine(Path.GetDirectoryName(_run.Trial.Root)!, "leaderboard-data");
        // Clears what an earlier run may have left, as the first half depends on there being no
        // best run.
        if (Directory.Exists(data)) Directory.Delete(data, true);
        var game = HeadlessGame.Load(_run.Trial.Root, data, seed: 1);
        game.Step(3);
        game.Click("MenuUI.ShowLeaderBoard");
        game.Step();
        var screen = game.Find<LeaderboardScreen>()!;
        Assert.True(screen.IsOpen);
        Assert.Null(screen.BestRunFile);
        Assert.False(game.Scene.FindByPath("UI/LeaderboardScreen/Panel/WatchButton")!.ActiveSelf);
        game.Click("LeaderboardScreen.CloseButton");

        // Asks the library for the path where the best run belongs, so the test does not repeat
        // the naming rule. The folder may not exist yet and is created first.
        var best = new ReplayLibrary(data, new Log()).BestPath("Player");
        Directory.CreateDirectory(Path.GetDirectoryName(best)!);
        File.WriteAllBytes(best, _run.Bytes);
        game.Step();
        game.Click("MenuUI.ShowLeaderBoard");
        game.Step();
        // The file appeared after the first opening, so the screen has to look for it again each
        // time it opens.
        Assert.Equal(best, screen.BestRunFile);
        game.Click("LeaderboardScreen.WatchBestRunButton");

        // Watching closes the screen and leaves a request with the scene, which is collected here.
        // The viewer is not started by the screen itself.
        Assert.Equal(best, game.Scene.TakeReplayRequest());
        Assert.False(screen.IsOpen);
    }
}
