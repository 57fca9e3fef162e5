using RingRun.Tools;

namespace RingRun.Tests.Tools;

public class ContentCheckTests
{
    private static (int Code, string[] Lines) Run(string dir)
    {
        var output = new StringWriter();
        var code = ContentCheckCommand.Run(dir, output);
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Fact]
    public void TheShippedContentIsComplete()
    {
        var (code, lines) = Run(GameBoot.FindContentDir());
        Assert.Empty(lines);
        Assert.Equal(0, code);
    }

    [Fact]
    public void MissingReferencesAreListedByAddressInWalkOrder()
    {
        using var fx = new GameFixture();
        fx.Scenario("S", new
        {
            delayBeforeScenario = 0,
            arcs = new[]
            {
                GameFixture.ArcRecord(prefab: null), GameFixture.ArcRecord(), GameFixture.ArcRecord(),
                GameFixture.ArcRecord(prefab: "no-such-template"),
            },
        });
        fx.Scenario("T", new { delayBeforeScenario = 0, arcs = new[] { GameFixture.ArcRecord() } });
        fx.Biom("b", new { biomName = "B", containers = new[] { new { name = "C", scenarios = new[] { "S", "T", null }, iterationsCount = 1 } } });
        fx.Bioms("b").WriteScene();
        var (code, lines) = Run(fx.Root);
        Assert.Equal(["/B/C/S/arc#0", "/B/C/S/arc#3", "/B/C/scenario#2"], lines);
        Assert.Equal(1, code);
    }

    [Fact]
    public void BrokenRulesAndMalformedFilesAreReportedToo()
    {
        using var fx = new GameFixture();
        fx.Scenario("curve", new
        {
            delayBeforeScenario = 0,
            arcs = new object[]
            {
                new { arcPrefab = "arc", delayBeforeNext = 1, growSpeedIsCustom = true, growSpeedTimeDependMul = new[] { new { time = 0.0, value = 1.0 }, new { time = 2.0, value = 0.2 } } },
            },
        });
        fx.Write("scenarios/broken.json", """{ "delayBeforeScenario": "soon", "arcs": [] }""");
        fx.Biom("b", new { biomName = "B", containers = new object[]
        {
            new { name = "Empty", scenarios = Array.Empty<string>(), iterationsCount = 2 },
            new { name = "C", scenarios = new[] { "curve", "broken" }, iterationsCount = 1 },
        } });
        fx.Bioms("b", "missing-biom").WriteScene();
        var (code, lines) = Run(fx.Root);
        Assert.Equal(1, code);
        Assert.Collection(lines,
            l => Assert.StartsWith("content/scenarios/broken.json: $.delayBeforeScenario:", l),
            l => Assert.Equal("/B/C/scenario#1", l),
            l => Assert.StartsWith("/bioms#1:", l),
            l => Assert.StartsWith("/B/Empty: iterationsCount is 2", l),
            l => Assert.StartsWith("/B/C/curve/arc#0: the grow base reaches 1", l));
    }
}
