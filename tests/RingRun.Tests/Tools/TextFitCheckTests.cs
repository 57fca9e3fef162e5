/*
 * Checks the text and modal-screen findings of the content check, and the font measuring beneath
 * them. Most tests build a small content folder with GameFixture, run the whole check through
 * Lines and pick out the report lines they care about; others call TextMetrics or
 * TextFitCheck.DataWord directly. The fixtures that measure text get a copy of the shipped font,
 * so the sizes in the expected messages depend on that font's glyph widths. The last test runs the
 * same check on the shipped content.
 */
using RingRun.Engine;
using RingRun.Testing;
using RingRun.Tools;

namespace RingRun.Tests.Tools;

/// <summary>Text drawn too small to fit, and modal screens drawn under their own screen, found by check-content.</summary>
public class TextFitCheckTests
{
    /// <summary>
    /// Drops the exit code and returns each non-empty report line trimmed. A small fixture may draw
    /// other findings as well, so callers filter for their own.
    /// </summary>
    private static string[] Lines(string dir)
    {
        var output = new StringWriter();
        ContentCheckCommand.Run(dir, output);
        return output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    private static TextMetrics Font() =>
        TextMetrics.Load(File.ReadAllBytes(Path.Combine(GameBoot.FindContentDir(), TextMetrics.FontFile)), out _)!;

    [Fact]
    public void WidthsAddUpAndScaleWithTheSizeAndTheFittingSizeFitsExactly()
    {
        var m = Font();
        Assert.Equal(2 * m.Width("W", 100), m.Width("WW", 100), 3);
        Assert.Equal(m.Width("Sunrise", 100) / 2, m.Width("Sunrise", 50), 3);
        var wide = m.Width("Sunrise - the last stretch", 110);
        // Width grows in step with size, so the fitting size is the asked size times box over text
        // width: a text 1000 wide at 110 fits a 500 box at 55. The height of 1000 is ample,
        // leaving width to decide.
        Assert.Equal(110 * 500 / wide, m.FittingSize("Sunrise - the last stretch", 110, 500, 1000), 2);
        // Two lines need two lines' height; a box tall enough for one halves the size.
        Assert.Equal(55, m.FittingSize("A\nB", 110, 5000, m.LineHeight(110)), 1);
        // A box with room to spare does not enlarge the text: the asked size is the upper limit.
        Assert.Equal(110, m.FittingSize("A", 110, 5000, 5000));
    }

    [Theory]
    [InlineData("Dawn", null)]
    [InlineData("The longest stage of them all, at last", "content/bioms/long.json: $.message: \"The longest stage of them all, at last\" fits the 100 × 100 label UI/GamePlay/Message only at font size 6, below the smallest readable 32 (size 64)")]
    public void ABiomMessageThatCannotFitAtTheSmallestReadableSizeIsReported(string message, string? expected)
    {
        using var fx = new GameFixture();
        Directory.CreateDirectory(Path.Combine(fx.Root, "fonts"));
        File.Copy(Path.Combine(GameBoot.FindContentDir(), TextMetrics.FontFile), Path.Combine(fx.Root, TextMetrics.FontFile));
        fx.Biom("long", new { biomName = "Long", showMessage = true, message, containers = Array.Empty<object>() });
        fx.Bioms("long").WriteScene();
        // The fixture's message label is small: only the biom's line matters here.
        var lines = Lines(fx.Root).Where(l => l.Contains("content/bioms/", StringComparison.Ordinal)).ToList();
        if (expected == null) Assert.Empty(lines);
        else Assert.Equal(expected, Assert.Single(lines));
    }

    /// <summary>
    /// Data words match whole and in any case, and come back in lower case: "BIOMS" gives "bioms",
    /// while "biomes" and "arcade" give null although they begin with "biom" and "arc".
    /// </summary>
    [Theory]
    [InlineData("every stage cleared", null)]
    [InlineData("every biom cleared", "biom")]
    [InlineData("All BIOMS done", "bioms")]
    [InlineData("next scenario", "scenario")]
    [InlineData("mind the arc", "arc")]
    [InlineData("biomes and arcade rings", null)]
    public void ATextAPlayerReadsInTheDatasOwnWordsIsReported(string text, string? word)
    {
        Assert.Equal(word, TextFitCheck.DataWord(text)?.Word);
    }

    /// <summary>
    /// Builds a pause screen whose Note label is empty. The text sits in a field of PauseUI, and
    /// another field holds the label's path, so the check has to follow that path to know which box
    /// the note must fit. The caller disposes the fixture.
    /// </summary>
    private static GameFixture Pause(string note, float noteWidth)
    {
        var fx = new GameFixture();
        Directory.CreateDirectory(Path.Combine(fx.Root, "fonts"));
        File.Copy(Path.Combine(GameBoot.FindContentDir(), TextMetrics.FontFile), Path.Combine(fx.Root, TextMetrics.FontFile));
        fx.UiChild(new
        {
            name = "Pause",
            components = new object[] { new { type = "UiRect" }, new { type = "PauseUI", _restartNote = "UI/Pause/Note", _tutorialRestartNote = note } },
            children = new object[]
            {
                new { name = "Note", components = new object[] { new { type = "UiRect", Size = new[] { noteWidth, 60f } }, new { type = "TextLabel", Text = "", FontSize = 40 } } },
            },
        }).WriteScene();
        return fx;
    }

    [Fact]
    public void ATextAComponentPutsIntoALabelIsFittedAndReadToo()
    {
        using (var fits = Pause("from the start", 600)) Assert.DoesNotContain(Lines(fits.Root), l => l.StartsWith("UI/Pause:", StringComparison.Ordinal));
        using var fx = Pause("the lessons from the very start, all of them, again", 300);
        var lines = Lines(fx.Root).Where(l => l.Contains("_tutorialRestartNote", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(lines);
        // The start and the end are compared separately because the object's index in the scene
        // between them is left open.
        Assert.StartsWith("content/scene.json: $.objects[", line);
        Assert.EndsWith("]._tutorialRestartNote: \"the lessons from the very start, all of them, again\" fits the 300 × 60 label UI/Pause/Note only at font size 12, below the smallest readable 20 (size 40)", line);
    }

    [Fact]
    public void ATextThatFitsOnlyBeforeTheSmallestWindowRoundsItsGlyphsIsReported()
    {
        var m = Font();
        var text = "iiiiiiiiiiiiiiiiiiii";
        // Twenty narrow glyphs, each a fraction of a pixel wide at the smallest window, each rounded up.
        var box = m.Width(text, 20) + 1;
        // The box is one unit wider than the unrounded text, so without rounding the full size of
        // 20 still fits.
        Assert.Equal(20, m.FittingSize(text, 20, box, 100), 0);
        // The last argument is the window's width over the canvas width, that is, pixels per
        // canvas unit. At that scale the rounding of twenty glyphs adds up to more than the one
        // spare unit, and the size has to drop.
        var small = m.FittingPixelSize(text, 20, box, 100, TextFitCheck.SmallestWindowWidth / UiRect.CanvasWidth);
        Assert.True(small < 20, $"fitted at {small}");
        // In a box twice as wide it needs no shrinking at any window.
        Assert.Equal(20, m.FittingPixelSize(text, 20, 2 * box, 100, TextFitCheck.SmallestWindowWidth / UiRect.CanvasWidth), 0);
    }

    [Fact]
    public void AModalScreenWithSomethingAfterItInItsScreenIsReported()
    {
        using var fx = new GameFixture();
        // Best stands after Question among the children of Shop, and later children are drawn over
        // earlier ones.
        fx.UiChild(new
        {
            name = "Shop",
            components = new object[] { new { type = "UiRect" } },
            children = new object[]
            {
                new { name = "Question", components = new object[] { new { type = "UiRect" }, new { type = "UiModal" } } },
                new { name = "Best", components = new object[] { new { type = "UiRect" }, new { type = "TextLabel", Text = "7" } } },
            },
        }).WriteScene();
        Assert.Contains(Lines(fx.Root), l => l == "UI/Shop/Best: comes after the modal screen Question and would be drawn over it; move the modal screen to the end");
    }

    [Fact]
    public void TheShippedContentHasNoTextTooSmallAndNoModalDrawnUnder()
    {
        var lines = Lines(GameBoot.FindContentDir());
        // These two phrases come from the messages the tests above expect. If the wording of a
        // message changes, change it here too, or this test will pass without looking for
        // anything.
        Assert.DoesNotContain(lines, l => l.Contains("fits the", StringComparison.Ordinal) || l.Contains("modal screen", StringComparison.Ordinal));
    }
}
