using System.Globalization;
using RingRun.Desktop;

namespace RingRun.Tests.Desktop;

public sealed class FrameMeasureTests
{
    /// <summary>
    /// The window benchmark's bytes a frame are the frames' own: the measure's work on its
    /// results (a sorted copy of every frame's time) must not be counted in them, or a window
    /// that allocates nothing shows 8 bytes a frame.
    /// </summary>
    [Theory]
    [InlineData(600)]
    [InlineData(5000)]
    public void Frames_that_allocate_nothing_are_reported_as_allocating_nothing(int frames)
    {
        var output = new StringWriter(CultureInfo.InvariantCulture);
        var measure = new FrameMeasure(null, frames, 0, output);
        var done = false;
        for (var i = 0; i < FrameMeasure.WarmUpFrames + frames && !done; i++) done = measure.Shown();

        Assert.True(done);
        var line = output.ToString().Split('\n').Single(l => l.StartsWith("frames ", StringComparison.Ordinal)).Split(' ');
        Assert.Equal(frames.ToString(CultureInfo.InvariantCulture), line[1]);
        Assert.Equal("bytes/frame", line[10]);
        Assert.Equal("0.0", line[11]);
    }
}
