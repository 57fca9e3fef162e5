/*
 * Records scripted runs, passes them through the file format and plays them again, expecting the
 * same final state. Content is shared by the cases and only read, while RecordedRun does the
 * playing and verifying.
 */
using RingRun.Replays;

namespace RingRun.Tests.Replays;

public class ReplayDeterminismTests : IClassFixture<ReplayDeterminismTests.Content>
{
    public sealed class Content : IDisposable
    {
        public TrialContent Trial { get; } = new();
        public void Dispose() => Trial.Dispose();
    }

    private readonly string _dir;

    public ReplayDeterminismTests(Content content) => _dir = content.Trial.Root;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(17)]
    public void ARecordedRunReplaysToTheSameStateToTheBit(int seed)
    {
        // The log is checked first, because a run without a pause, a focus loss, a reborn, coins
        // and several hits could match while leaving those paths untested.
        var (recorded, final, log) = RecordedRun.Play(_dir, seed, 1f / 60);
        // The run went through everything a replay must carry.
        Assert.Equal(1, log.Pauses);
        Assert.Equal(1, log.FocusLosses);
        Assert.Equal(1, log.Reborns);
        Assert.True(log.Coins > 0, "nothing was picked up");
        Assert.True(log.Hits >= 4, $"only {log.Hits} hits");
        Assert.Equal(ReplayOutcome.Death, recorded.Header.Outcome);

        // Goes through bytes and back, so anything the format loses shows up as a difference.
        var (verdict, again) = RecordedRun.Verify(_dir, Replay.Read(recorded.ToBytes()));

        Assert.True(verdict.Matches, string.Join("\n", verdict.Problems));
        Assert.Equal(final, again);
        Assert.Null(verdict.FirstDifferingFrame);
    }

    /// <summary>
    /// With jitter a frame lasts 0.8 to 1.2 times its nominal length, so at 60 Hz about 13 to 20
    /// ms. The replay must reuse the recorded lengths.
    /// </summary>
    [Theory]
    [InlineData(30, false)]
    [InlineData(60, false)]
    [InlineData(144, false)]
    [InlineData(60, true)]
    public void ARunRecordedAtAnyFrameRateReplaysItself(int hertz, bool jitter)
    {
        var (recorded, final, _) = RecordedRun.Play(_dir, 5, 1f / hertz, jitter);

        var (verdict, again) = RecordedRun.Verify(_dir, Replay.Read(recorded.ToBytes()));

        Assert.True(verdict.Matches, string.Join("\n", verdict.Problems));
        Assert.Equal(final, again);
    }

    /// <summary>
    /// Guards the tests above: if the seed had no effect, matching states would say little.
    /// </summary>
    [Fact]
    public void RunsOfOtherSeedsDrawOtherScenarios()
    {
        var a = RecordedRun.Play(_dir, 1, 1f / 60).Final;
        var b = RecordedRun.Play(_dir, 2, 1f / 60).Final;
        Assert.NotEqual(a, b);
    }
}
