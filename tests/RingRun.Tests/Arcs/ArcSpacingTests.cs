using RingRun.Arcs;

namespace RingRun.Tests.Arcs;

public class ArcSpacingTests
{
    [Theory]
    [InlineData(false, 0.8f)]
    [InlineData(true, 0.8f)]
    [InlineData(false, 1.5f)]
    [InlineData(true, 1.5f)]
    public void ConsecutiveArcsAreSpacedByTheContentWhateverForceDoes(bool force, float delay)
    {
        using var fx = new GameFixture();
        fx.Scenario("s", new { delayBeforeScenario = 0, arcs = Enumerable.Range(0, 4).Select(_ => GameFixture.ArcRecord(delay: delay)).ToArray() });
        fx.Biom("b", new { biomName = "B", timeScale = 1, containers = new[] { new { name = "C", scenarios = new[] { "s" }, iterationsCount = 1 } } });
        var game = fx.Bioms("b").StartRun();
        if (force) game.Press("force");
        var watch = new Director.SpawnWatch(game);
        var ratios = new List<float>();
        var last = 0;
        for (var i = 0; i < 60 * 8 && ratios.Count < 3; i++)
        {
            watch.Step();
            if (watch.Spawns.Count == last) continue;
            last = watch.Spawns.Count;
            if (last < 2) continue;
            // At the new arc's spawn, the one before has grown for delayBeforeNext on the run clock.
            var previous = watch.Spawns[last - 2].Arc;
            ratios.Add(previous.CurrentScale / previous.StartingScale);
        }
        var expected = MathF.Pow(3, delay);
        // Within the error of one frame (and the arc's own physics-step sampling), forced or not.
        var frameError = MathF.Pow(force ? 21f : 3f, 1.5f / 60);
        Assert.Equal(3, ratios.Count);
        foreach (var r in ratios) Assert.InRange(r, expected / frameError, expected * frameError);
    }
}
