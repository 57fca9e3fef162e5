/*
 * Checks how the scene clock turns frames into scaled time, unscaled time and fixed steps of 0.02
 * s. StepCounter counts its FixedUpdate calls while the tests vary the time scale and the frame
 * length.
 */
using RingRun.Engine;

namespace RingRun.Tests.Engine;

public class ClockTests
{
    private sealed class StepCounter : Component
    {
        public int Steps;
        public float LastDelta;
        /// <summary>
        /// Reads Time.DeltaTime inside the step, where it must be the fixed step and not the
        /// frame's length.
        /// </summary>
        protected override void FixedUpdate() { Steps++; LastDelta = Time.DeltaTime; }
    }

    [Theory]
    [InlineData(1f, 60, 50)]    // 1 s of 1/60 frames holds 50 steps of 0.02 s
    [InlineData(0.5f, 60, 25)]
    [InlineData(2f, 60, 100)]
    [InlineData(1.2f, 10, 10)]  // exactly one 0.02 s step every frame
    [InlineData(0f, 60, 0)]
    public void FixedStepsFollowScaledTime(float scale, int frames, int expectedSteps)
    {
        var scene = TestScene.Empty();
        var counter = scene.Add<StepCounter>();
        scene.Step(1f / 60); // Start runs before the first frame's steps
        // Drops any step from the warm-up frame. Time left over from that frame cannot change the
        // counts: 1 s plus 1/60 s still holds 50 whole steps.
        counter.Steps = 0;
        scene.Clock.TimeScale = scale;
        scene.Step(1f / 60, frames);
        Assert.Equal(expectedSteps, counter.Steps);
        if (expectedSteps > 0) Assert.Equal(0.02f, counter.LastDelta);
    }

    [Fact]
    public void AStallCountsAsAShortFrameWithCappedSteps()
    {
        var scene = TestScene.Empty();
        var counter = scene.Add<StepCounter>();
        scene.Step(1f / 60);
        counter.Steps = 0;
        scene.Step(5f);
        // A 5 s frame is cut to MaxFrameTime, and the steps it causes stay within their own cap,
        // so a stall cannot set off a long burst of catching up.
        Assert.Equal(Clock.MaxFrameTime * 1, scene.Clock.UnscaledDeltaTime);
        Assert.InRange(counter.Steps, 1, Clock.MaxFixedStepsPerFrame);
    }

    [Fact]
    public void ScaledAndUnscaledTimeDifferAtHalfScale()
    {
        var scene = TestScene.Empty();
        scene.Clock.TimeScale = 0.5f;
        scene.Step(1f / 60, 60);
        Assert.Equal(0.5f, scene.Clock.Time, 4);
        Assert.Equal(1f, scene.Clock.UnscaledTime, 4);
        // There is no warm-up frame in this test, so the count is exactly the 60 frames stepped.
        Assert.Equal(60, scene.Clock.FrameCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => scene.Clock.TimeScale = -1);
    }
}
