/*
 * Holds the replay recorder to two budgets: no memory allocated per recorded frame, and a small
 * file for a long run. The first test drives the live recorder of a started game, while the second
 * feeds a FrameWriter directly with simulated window timing.
 */
using System.Numerics;
using RingRun.Engine;
using RingRun.Player;
using RingRun.Replays;
using RingRun.Testing;

namespace RingRun.Tests.Replays;

public class RecorderCostTests
{
    [Fact]
    public void RecordingAFrameAllocatesNothing()
    {
        using var trial = new TrialContent();
        var game = HeadlessGame.Load(trial.Root, null, seed: 1);
        game.Step(2);
        TutorialManager.Instance.CompleteTutorial();
        game.Click("MenuUI.StartButton");
        // Gives the game time to get from the menu into a run, since frames can only be measured
        // while the recorder is recording.
        game.Step(120);
        var recorder = ReplayRecorder.Instance;
        Assert.True(recorder.IsRecording);
        // Warm: the names table and the buffers have what they need.
        Frames(recorder, 40);

        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(recorder, 600);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Varies the control, pointer and frame time from frame to frame so that they are really
    /// recorded. The loop itself must not allocate either, as the measurement includes it: it
    /// passes only literals and value types.
    /// </summary>
    private static void Frames(ReplayRecorder recorder, int n)
    {
        for (var i = 0; i < n; i++)
        {
            recorder.Control("force", i % 2 == 0);
            recorder.Pointer(3, i % 3 == 0, new Vector2(100, 1800));
            recorder.BeginFrame(1f / 60 + i % 5 * 1e-5f);
            recorder.EndFrame();
        }
    }

    /// <summary>
    /// At 60 Hz five minutes are 18,000 frames, so 25,000 bytes allow about 1.4 bytes a frame,
    /// checkpoints and header included.
    /// </summary>
    [Theory]
    [InlineData(60, 25_000)]
    [InlineData(144, 50_000)]
    public void FiveMinutesOfAWindowsJitteryFramesStayWellUnderAHundredKilobytes(int hertz, int limit)
    {
        var rng = new Random(1);
        var writer = new FrameWriter();
        var frames = hertz * 300;
        // Whole-number division: 10,000,000 ticks over 60 gives 166,666. The jitter added below is
        // at most 3,000 ticks, or 0.3 ms, either way.
        var period = TimeSpan.TicksPerSecond / hertz;
        var events = new InputEvent[2];
        var timer = new FrameTimer();
        for (var i = 0; i < frames; i++)
        {
            // A window's frame time: whole ticks of 100 ns around the display's period.
            var dt = timer.Next(TimeSpan.FromTicks(period + rng.Next(-3000, 3000)).TotalSeconds);
            var n = rng.NextDouble() < 4.0 / hertz ? 1 : 0;
            events[0] = new InputEvent(rng.Next(2) == 0 ? InputEventKind.ControlDown : InputEventKind.ControlUp, rng.Next(2));
            writer.Frame(dt, events.AsSpan(0, n));
            // Random values stand in the checkpoints because they hardly compress. The interval of
            // 30 must agree with CheckpointEvery in the header below.
            if (writer.Frames % 30 == 0) writer.Checkpoint((uint)rng.Next());
        }
        var header = new ReplayHeader { Frames = frames, CheckpointEvery = 30, Names = ["force", "spin"], Game = "test", Content = "test", Player = "Player" };

        var bytes = new Replay(header, writer.Written.ToArray()).ToBytes();

        Assert.True(bytes.Length < limit, $"{bytes.Length} bytes for five minutes at {hertz} Hz");
        Assert.Equal(frames, Replay.Read(bytes).Header.Frames);
    }
}
