/*
 * Feeds FrameTimer jittery frame times and checks that it returns whole multiples of its quantum
 * without drifting from the time given.
 */
using RingRun.Engine;

namespace RingRun.Tests.Engine;

public class FrameTimerTests
{
    [Theory]
    [InlineData(1.0 / 60, 0.0005)]
    [InlineData(1.0 / 144, 0.0002)]
    [InlineData(1.0 / 30, 0.003)]
    public void StepsAreWholeQuantaAndLoseNoTime(double period, double jitter)
    {
        var rng = new Random(3);
        var timer = new FrameTimer();
        double given = 0, stepped = 0;
        var distinct = new HashSet<float>();
        for (var i = 0; i < 5000; i++)
        {
            var dt = period + (rng.NextDouble() * 2 - 1) * jitter;
            var step = timer.Next(dt);
            given += dt;
            stepped += step;
            distinct.Add(step);
            Assert.Equal(Math.Round(step / FrameTimer.Quantum), step / FrameTimer.Quantum, 3);
        }
        // After 5000 frames the totals differ by at most one quantum, so each rounding remainder
        // must carry into later steps.
        Assert.InRange(stepped - given, -FrameTimer.Quantum, FrameTimer.Quantum);
        // Measurements span twice the jitter, which limits how many different multiples can occur.
        Assert.True(distinct.Count <= 2 * jitter / FrameTimer.Quantum + 3, $"{distinct.Count} different steps");
    }

    [Fact]
    public void ABadMeasurementIsNoTime()
    {
        var timer = new FrameTimer();
        Assert.Equal(0f, timer.Next(double.NaN));
        Assert.Equal(0f, timer.Next(-1));
    }
}
