/*
 * Checks the difficulty report, the chart drawn from it, and the solve and bot commands that run
 * over a content folder. The report tests search nothing: Verdict and Scenario build made-up
 * results, Run strings them into bioms, and DifficultyReport.Build turns those into numbers the
 * tests work out by hand. The chart tests encode a drawing to PNG, decode it again and look at its
 * pixels. The command tests write a small content folder through TrialContent, run the command
 * over it, and judge the exit code, the printed text and the file it leaves.
 */
using System.Text.Json.Nodes;
using RingRun.Director;
using RingRun.Engine;
using RingRun.Tests.Desktop;
using RingRun.Tests.Replays;
using RingRun.Tools;

namespace RingRun.Tests.Tools;

/// <summary>How hard the run is, biom by biom, whether it rises without cliffs, and the chart of it.</summary>
public class DifficultyTests
{
    /// <summary>
    /// The first passed of the tried trials succeed and the rest fail, so 2 of 4 gives a pass rate
    /// of 0.5. Failed trials carry the same room as the passed ones, so room and pass rate can be
    /// varied apart. A null biom leaves its part of the address empty.
    /// </summary>
    private static ScenarioVerdict Verdict(Biom? biom, Scenario scenario, float room, int passed, int tried = 4)
    {
        var trials = Enumerable.Range(0, tried).Select(i => new TrialResult(i, i < passed,
            new SearchResult(i < passed, [], 100, room, null, null, -1, 1, false), null, null)).ToList();
        return new ScenarioVerdict(new ScenarioAddress($"/{biom?.biomName}/x/{scenario.AssetName}", biom, scenario), trials, TimeSpan.Zero);
    }

    /// <summary>
    /// Each delay makes one arc. With the fixed lead-in of 0.5, a scenario lasts 0.5 plus the sum
    /// of its delays: delays 1 and 1 give 2.5 seconds. The length worked out in the weighing test
    /// rests on this.
    /// </summary>
    private static Scenario Scenario(string name, params float[] delays) =>
        new() { AssetName = name, delayBeforeScenario = 0.5f, arcs = [.. delays.Select(d => new ArcParameters { delayBeforeNext = d })] };

    /// <summary>A run of bioms, one scenario each whose widest play keeps the given room from every start.</summary>
    private static DifficultyReport Run(params float[] rooms)
    {
        var bioms = new List<Biom?>();
        var verdicts = new List<ScenarioVerdict>();
        for (var i = 0; i < rooms.Length; i++)
        {
            // The index goes into both names so that verdicts and bioms stay distinct, and so that
            // a cliff can be traced back to B0, B1 and so on.
            var s = Scenario("s" + i, 1);
            var b = new Biom { biomName = "B" + i, AssetName = "b" + i, containers = [new ScenarioContainer { name = "x", scenarios = [s], iterationsCount = 1 }] };
            bioms.Add(b);
            verdicts.Add(Verdict(b, s, rooms[i], 4));
        }
        return DifficultyReport.Build(new DirectorValues { Bioms = bioms }, verdicts);
    }

    /// <summary>
    /// The room's share is room / 0.75, capped at 1, so a room of 2.0 is no easier than 0.75. For
    /// 0.375 with 2 of 4 passed the share is 0.5 and the rate 0.5, so the difficulty is 1 - 0.25 =
    /// 0.75. No room, or no pass, gives the full 1.
    /// </summary>
    [Theory]
    [InlineData(0.75f, 4, 4, 0f)]
    [InlineData(2.0f, 4, 4, 0f)]
    [InlineData(0.375f, 4, 4, 0.5f)]
    [InlineData(0.375f, 2, 4, 0.75f)]
    [InlineData(0f, 4, 4, 1f)]
    [InlineData(0.5f, 0, 4, 1f)]
    public void AScenariosDifficultyIsItsRoomShareTimesItsPassRateFromOne(float room, int passed, int tried, float expected)
    {
        var s = Scenario("s", 1);
        Assert.Equal(expected, DifficultyReport.DifficultyOf(Verdict(null, s, room, passed, tried)), 3);
    }

    /// <summary>
    /// The cases pin the limits from both sides. A rise of 0.133 (0.62 to 0.52) is accepted and one
    /// of 0.173 (0.68 to 0.55) is a cliff; a fall of 0.04 is accepted and one of 0.08 is a slump.
    /// The first biom is measured from zero, so B0 at 0.2 is a cliff by itself. A slump is reported
    /// under the harder biom before the fall: when B2 drops below B1, the message starts with B1.
    /// </summary>
    [Theory]
    // rooms of each biom's one scenario -> the cliffs said, by biom
    // (difficulty = 1 - room / 0.75: 0.66 is 0.12, 0.6 is 0.2)
    [InlineData(new[] { 0.75f, 0.7f, 0.62f, 0.52f }, "")]
    [InlineData(new[] { 0.6f, 0.5f }, "B0 cliff")]
    [InlineData(new[] { 0.75f, 0.66f, 0.4f }, "B2 cliff")]
    [InlineData(new[] { 0.75f, 0.66f, 0.72f }, "B1 slump")]
    [InlineData(new[] { 0.75f, 0.66f, 0.69f }, "")]
    [InlineData(new[] { 0.7f, 0.6f, 0.68f, 0.55f }, "B1 slump, B3 cliff")]
    public void TheRunRisesWithoutCliffsWhenNoBiomJumpsAboveTheOneBeforeNorFallsBelowIt(float[] rooms, string expected)
    {
        // Cuts each message down to its first word, the biom's name, and its kind, which leaves
        // the rest of the wording free to change. This works because the names made by Run hold no
        // spaces. A message without "a cliff" in it counts as a slump.
        var said = Run(rooms).Cliffs().Select(c => c.Contains("a cliff", StringComparison.Ordinal) ? c.Split(' ')[0] + " cliff" : c.Split(' ')[0] + " slump");
        Assert.Equal(expected, string.Join(", ", said));
    }

    [Fact]
    public void ABiomWeighsItsScenariosAsOftenAsItDrawsThemAndSpansTheTimeItTakes()
    {
        var a = Scenario("a", 1, 1);
        var b = Scenario("b", 2);
        var c = Scenario("c", 4);
        // Three draws shared by two scenarios make 1.5 each. The container with no iterations
        // lists a again, but must add neither weight nor time nor a further entry.
        var biom = new Biom
        {
            biomName = "B", AssetName = "b", timeScale = 2, timeForStart = 2, timeForFinish = 1,
            containers =
            [
                new ScenarioContainer { name = "two", scenarios = [a, b], iterationsCount = 3 },
                new ScenarioContainer { name = "one", scenarios = [c], iterationsCount = 1, customTimeBtwScenarios = true, timeBtwScenarios = 0.5f },
                new ScenarioContainer { name = "none", scenarios = [a], iterationsCount = 0 },
            ],
        };
        // The default pause of 1.5 applies to the first container; the second sets its own 0.5,
        // which is why the two pauses differ in the length below.
        var report = DifficultyReport.Build(new DirectorValues { Bioms = [biom], DefaultTimeBtwScenarios = 1.5f },
            [Verdict(biom, a, 0.75f, 4), Verdict(biom, b, 0f, 4), Verdict(biom, c, 0.375f, 4)]);

        var only = Assert.Single(report.Bioms);
        // a and b are drawn 1.5 times each, c once: (1.5 × 0 + 1.5 × 1 + 1 × 0.5) / 4.
        Assert.Equal(0.5f, only.Difficulty, 3);
        // Scenario a stands in two containers, yet there are three entries: a, b and c.
        Assert.Equal(3, only.Scenarios.Count);
        Assert.Equal(0f, only.TightestRoom);
        // At twice the pace: (2 + 3 × (2.5 + 1.5) + (4.5 + 0.5) + 1) / 2 seconds.
        Assert.Equal(10f, only.Length, 3);
        // Starts are in real seconds, after the time scale: the lead-in of 2 at twice the pace is
        // 1. Scenario c follows the first container, at (2 + 3 × 4) / 2 = 7.
        Assert.Equal(1f, only.Scenarios[0].Start, 3);
        Assert.Equal(7f, only.Scenarios[2].Start, 3);
    }

    [Fact]
    public void EveryPrintableCharacterOfThePixelFontHasAGlyphAndTheTailsReachBelowTheLine()
    {
        // Runs over the printable ASCII characters except the space, which is checked by itself
        // below because it must stay blank.
        for (var c = '!'; c <= '~'; c++)
        {
            var ink = 0;
            for (var y = 0; y < PixelFont.Height; y++)
                for (var x = 0; x < PixelFont.Width; x++)
                    if (PixelFont.Pixel(c, x, y)) ink++;
            // Two pixels is the least a glyph may have; a character missing from the font would
            // show up here with its name.
            Assert.True(ink >= 2, $"'{c}' has {ink} pixels");
        }
        Assert.False(PixelFont.Pixel(' ', 2, 3));
        // The bottom row is kept for tails: g must put ink there and a must not.
        Assert.True(PixelFont.Pixel('g', 1, PixelFont.Height - 1));
        Assert.False(PixelFont.Pixel('a', 1, PixelFont.Height - 1));
        // 'l' and 'I' are a column of ink down the middle; '1' has its foot.
        Assert.All(Enumerable.Range(1, 5), y => Assert.True(PixelFont.Pixel('I', 2, y)));
        Assert.True(PixelFont.Pixel('1', 1, 6) && PixelFont.Pixel('1', 3, 6) && !PixelFont.Pixel('1', 0, 6));
    }

    [Fact]
    public void TheChartIsAPictureWithEachBiomsBandInItsColourAndSaysWhetherTheRunIsSmooth()
    {
        // Difficulties of 0, 0.133 and 0.267 rise in steps small enough to count as smooth, so the
        // verdict must hold no red.
        var smooth = Run(0.75f, 0.65f, 0.55f);
        var png = DifficultyChart.Draw(smooth).ToPng();
        var picture = PngPicture.Decode(png);
        Assert.Equal((DifficultyChart.Width, DifficultyChart.Height), (picture.Width, picture.Height));
        // The middle of the first band, under its label, is the biom's colour lifted.
        var colour = smooth.Bioms[0].Biom.color;
        // Repeats the chart's lift of a band's colour: each channel times 1.5 plus 0.05, capped at
        // 1. A channel of 0.5 becomes 0.8, or 204 of 255. Red takes the highest byte and the
        // opaque alpha the lowest, the order in which Pixel returns them.
        var expected = ((uint)MathF.Round(Math.Min(1, colour.R * 1.5f + 0.05f) * 255) << 24) | ((uint)MathF.Round(Math.Min(1, colour.G * 1.5f + 0.05f) * 255) << 16) | ((uint)MathF.Round(Math.Min(1, colour.B * 1.5f + 0.05f) * 255) << 8) | 255u;
        // The point has to fall on plain background of the first band. A change to the chart's
        // layout that puts a line or text there fails this test though the colour is right.
        Assert.Equal(expected, picture.Pixel(200, 300));
        Assert.Equal(0, CountRed(picture));

        // A room of 0.2 is a difficulty of 0.733 straight after 0, far over the limit for a cliff.
        var cliff = PngPicture.Decode(DifficultyChart.Draw(Run(0.75f, 0.2f)).ToPng());
        Assert.True(CountRed(cliff) > 200, "the verdict of a run with a cliff is said in red");
    }

    // Pixels of the verdict's red, in the chart's bottom lines.
    private static int CountRed(PngPicture p)
    {
        var n = 0;
        // Looks at the lowest 60 rows alone, so red used higher up in the chart is not counted.
        // The match is exact: red 255, green and blue 64, opaque.
        for (var y = p.Height - 60; y < p.Height; y++)
            for (var x = 0; x < p.Width; x++)
                if (p.Pixel(x, y) == 0xFF4040FFu) n++;
        return n;
    }

    [Fact]
    public void SolveOverARunWithACliffSaysWhereAndFailsAndStillDrawsTheChart()
    {
        using var trial = new TrialContent();
        trial.AddScenario("open", ("arc-wide", 1.6, 0.0, 0.0));
        trial.AddScenario("needle-eye", ("trial-narrow", 1.0, 0.0, 180.0));
        trial.AddBiom("Easy", 1.0, "open");
        trial.AddBiom("Hard", 1.0, "needle-eye");
        trial.SetDirector("_bioms", new JsonArray("easy", "hard"));
        // The chart goes into a folder beside the content, which the test does not create itself.
        var chart = Path.Combine(Path.GetDirectoryName(trial.Root)!, "chart", "difficulty.png");
        var output = new StringWriter();

        var code = SolveCommand.Run(trial.Root, [], null, output, chart: chart);

        var text = output.ToString();
        Assert.Equal(1, code);
        // The easy biom must start at 0:00 with difficulty 0.00 and a bar of ten empty cells,
        // which gives the next line a known base to jump from.
        Assert.Matches(@"Easy +x1\.0 +0:00 .* 0\.00  \[\.{10}\]", text);
        Assert.Matches(@"solve: the run does not rise smoothly: Hard \(0\.\d\d\) is 0\.\d\d harder than Easy \(0\.00\): a cliff", text);
        Assert.Contains("but the run has 1 cliffs", text);
        // Reading the picture back shows that the exit code of 1 did not keep the chart from being
        // written.
        Assert.Equal(DifficultyChart.Width, PngPicture.Read(chart).Width);
    }
}

/// <summary>
/// Runs the bot over the trial content with one fixed seed and expects a loss: exit code 1, a line
/// saying where the heart was lost, and a replay named after the seed.
/// </summary>
public class BotRunCommandTests
{
    [Fact]
    public void ARunTheBotCannotWinIsSaidWithWhereItLostAHeartAndKeptAsAReplayOfItsEnd()
    {
        using var trial = new TrialContent();
        var folder = Path.Combine(Path.GetDirectoryName(trial.Root)!, "bot");
        var output = new StringWriter();

        var code = BotRunCommand.Run(trial.Root, [3], folder, output);

        var text = output.ToString();
        Assert.Equal(1, code);
        // The numbers are matched by shape, not value, and any of the three trial scenarios will
        // do, so the test does not depend on exactly where the bot is hit.
        Assert.Matches(@"seed 3: hit in Trial/trial-[abc] in 0\.\d\d minutes of play \(\d+ frames\), score \d+\.\d, \d+ coins  -> .*bot-3-lost\.ringreplay", text);
        Assert.Contains("bot: none of 1 runs won", text);
        // Reads the file back through the replay reader, so it must be a well-formed replay whose
        // header records at least one hit.
        var replay = RingRun.Replays.Replay.Read(File.ReadAllBytes(Path.Combine(folder, "bot-3-lost" + RingRun.Replays.Replay.Extension)));
        Assert.True(replay.Header.Hits >= 1);
    }
}
