/*
 * Compares two routes to the same numbers draw by draw, one through a new generator and one
 * through a generator used before, so that reusing an object cannot change what a seed gives.
 */
using RingRun.Engine;

namespace RingRun.Tests.Engine;

public class RandomStreamTests
{
    [Theory]
    [InlineData(0UL, 5UL)]
    [InlineData(1UL, 5UL)]
    [InlineData(0xDEADBEEFUL, 6UL)]
    [InlineData(ulong.MaxValue, 0x14057B7EF767814FUL)]
    public void AReseededStreamDrawsWhatANewOneWould(ulong seed, ulong sequence)
    {
        var fresh = new RandomStream(seed, sequence);
        var reused = new RandomStream(99, 3);
        // Ten draws move the stream off its start, so Reseed has to replace state that is already
        // in use.
        for (var i = 0; i < 10; i++) reused.NextUInt();
        reused.Reseed(seed, sequence);
        for (var i = 0; i < 100; i++) Assert.Equal(fresh.Range(0, 1000 + i), reused.Range(0, 1000 + i));
    }

    [Fact]
    public void TheRunsNextGeneratorIsTheOneNewRunGeneratorWouldGive()
    {
        var a = new GameRandom(7);
        var b = new GameRandom(7);
        a.StartRun();
        b.StartRun();
        var kept = new RandomStream(0);
        // Both runs are asked in step, so a call that moved its run further than the other would
        // show in the next round.
        for (var container = 0; container < 5; container++)
        {
            var fresh = a.NewRunGenerator();
            b.NextRunGenerator(kept);
            for (var i = 0; i < 20; i++) Assert.Equal(fresh.Range(0, 7), kept.Range(0, 7));
        }
    }
}
