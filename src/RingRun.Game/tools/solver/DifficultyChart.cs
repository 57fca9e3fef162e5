/*
 * Paints a DifficultyReport onto a new Raster and returns it; nothing is saved here. Draw maps
 * seconds to x and difficulty to y through two local functions, then works from back to front:
 * biom bands, grid and axes, limits, scenario marks and biom lines, and last the legend and a
 * one-line verdict. Later strokes cover earlier ones, so the order of the blocks matters. Legend
 * and Fitted place the text under the plot, each legend entry starting where the one before it
 * ended.
 */
using System.Globalization;
using RingRun.Engine;

namespace RingRun.Tools;

/// <summary>
/// The difficulty report as a picture: the run from left to right in minutes of play, each
/// biom a band in its own colour, each scenario a dot at its difficulty, each biom's difficulty
/// a line, and the highest each biom may reach without a cliff.
/// </summary>
public static class DifficultyChart
{
    public const int Width = 1400, Height = 820;
    /// <summary>
    /// The plot covers x 96 to 1368 and y 136 to 630; the margins hold the titles and biom headings
    /// above, and the axis labels, legend and verdict below.
    /// </summary>
    private const int Left = 96, Right = Width - 32, Top = 136, Bottom = Height - 190;

    private static readonly Color Background = new(0.06f, 0.07f, 0.09f);
    private static readonly Color Ink = new(0.9f, 0.92f, 0.95f);
    private static readonly Color Faint = new(0.6f, 0.63f, 0.68f);
    private static readonly Color Grid = new(1, 1, 1, 0.12f);
    private static readonly Color Mean = new(0.31f, 0.85f, 1f);
    private static readonly Color Limit = new(1f, 0.45f, 0.45f, 0.8f);
    private static readonly Color AllAngles = new(0.95f, 0.96f, 0.98f);
    private static readonly Color SomeAngles = new(1f, 0.69f, 0.25f);
    private static readonly Color NoAngle = new(1f, 0.25f, 0.25f);

    public static Raster Draw(DifficultyReport report)
    {
        var r = new Raster(Width, Height, Background);
        // At least one second, so an empty report doesn't make X divide by zero.
        var length = Math.Max(1f, report.Length);
        float X(float seconds) => Left + (Right - Left) * seconds / length;
        // Pixel rows grow downwards, so the scale is flipped: difficulty 0 is at y 630, 0.5 at 383
        // and 1 at 136. Values outside 0 to 1 are held at the edge of the plot.
        float Y(float difficulty) => Bottom - (Bottom - Top) * Math.Clamp(difficulty, 0, 1);

        r.Text(Left, 22, "RingRun: difficulty along the run", Ink, 3);
        r.Text(Left, 56, Say($"difficulty = 1 - (room of the widest play / {DifficultyReport.AmpleRoom:0.00}, at most 1) x share of start angles passed"), Faint);

        foreach (var b in report.Bioms)
        {
            var x0 = (int)MathF.Round(X(b.Start));
            // Computed from the end time rather than from a rounded width, so a biom starting
            // exactly where this one ends shares the same pixel edge, with no gap or overlap from
            // rounding.
            var x1 = (int)MathF.Round(X(b.Start + b.Length));
            var c = b.Biom.color;
            // The biom's colour is brightened and capped at 1, so a channel of 0.4 becomes 0.65
            // and black still shows as 0.05. The band starts 48 pixels above the plot to hold the
            // name and pace.
            r.Fill(x0, Top - 48, x1 - x0, Bottom - Top + 48, new Color(Math.Min(1, c.R * 1.5f + 0.05f), Math.Min(1, c.G * 1.5f + 0.05f), Math.Min(1, c.B * 1.5f + 0.05f)));
            r.Line(x0, Top - 48, x0, Bottom, new Color(1, 1, 1, 0.25f));
            var name = b.Biom.biomName;
            var scale = Raster.TextWidth(name) <= x1 - x0 - 6 ? 2 : 1;
            r.Text((x0 + x1 - Raster.TextWidth(name, scale)) / 2, Top - 42, name, Ink, scale);
            var pace = Say($"x{b.Biom.timeScale:0.0#}");
            scale = Raster.TextWidth(pace) <= x1 - x0 - 6 ? 2 : 1;
            r.Text((x0 + x1 - Raster.TextWidth(pace, scale)) / 2, Top - 22, pace, Faint, scale);
        }

        for (var i = 0; i <= 5; i++)
        {
            var d = i / 5f;
            r.Line(Left, Y(d), Right, Y(d), Grid);
            var label = Say($"{d:0.0}");
            r.Text(Left - 12 - Raster.TextWidth(label), (int)Y(d) - 7, label, Ink);
        }
        r.TextUpwards(18, (Top + Bottom - Raster.TextWidth("difficulty")) / 2, "difficulty", Ink);
        // The extra second lets a run just short of a full minute keep its last mark: 179.5
        // seconds still gets the 3, a few pixels past the right end.
        for (var m = 0; m * 60 <= length + 1; m++)
        {
            var x = X(m * 60);
            r.Line(x, Bottom, x, Bottom + 8, Ink, 2);
            var label = m.ToString(CultureInfo.InvariantCulture);
            r.Text((int)x - Raster.TextWidth(label) / 2, Bottom + 14, label, Ink);
        }
        const string axis = "minutes of play at the plain pace (no force held), pauses included";
        r.Text((Left + Right - Raster.TextWidth(axis)) / 2, Bottom + 40, axis, Ink);
        r.Line(Left, Bottom, Right, Bottom, Ink, 2);
        r.Line(Left, Top, Left, Bottom, Ink, 2);

        // Difficulty of the previous biom; starting from 0 makes the first biom's limit RiseStep
        // itself.
        var before = 0f;
        (float X, float Y)? last = null;
        foreach (var b in report.Bioms)
        {
            // Three pixels off each end keep the lines of neighbouring bioms apart.
            var x0 = X(b.Start) + 3;
            var x1 = X(b.Start + b.Length) - 3;
            r.Line(x0, Y(before + DifficultyReport.RiseStep), x1, Y(before + DifficultyReport.RiseStep), Limit, 2, dash: 6);
            foreach (var s in b.Scenarios)
            {
                // Scenarios that share a stretch of time are spread over it by slot, each in the
                // middle of its share: in a pool of 4, slot 0 sits at 1/8 and slot 3 at 7/8.
                var x = X(s.Start + s.Length * (s.Slot + 0.5f) / s.PoolSize);
                var y = Y(s.Difficulty);
                if (!s.Verdict.Passable)
                {
                    r.Line(x - 6, y - 6, x + 6, y + 6, NoAngle, 3);
                    r.Line(x - 6, y + 6, x + 6, y - 6, NoAngle, 3);
                    continue;
                }
                // A slightly larger disc in the background colour leaves a one-pixel rim, so
                // overlapping dots can still be told apart.
                r.Disc(x, y, 6, Background);
                r.Disc(x, y, 5, s.PassRate >= 1 ? AllAngles : SomeAngles);
            }
            // This pair holds y first and x second, while last holds x first; keep the swap in
            // mind when changing either.
            var mid = (Y(b.Difficulty), (x0 + x1) / 2);
            if (last is { } l) r.Line(l.X, l.Y, mid.Item2, mid.Item1, Mean with { A = 0.6f }, 2);
            r.Line(x0, mid.Item1, x1, mid.Item1, Mean, 4);
            last = (mid.Item2, mid.Item1);
            // Updated only after the limit line is drawn, since that limit is measured from the
            // biom before.
            before = b.Difficulty;
        }

        var ly = Height - 120;
        var lx = Left;
        r.Disc(lx + 6, ly + 7, 5, AllAngles);
        lx = Legend(r, lx + 18, ly, "scenario, passed from every start");
        r.Disc(lx + 6, ly + 7, 5, SomeAngles);
        lx = Legend(r, lx + 18, ly, "from some");
        r.Line(lx, ly + 1, lx + 12, ly + 13, NoAngle, 3);
        r.Line(lx, ly + 13, lx + 12, ly + 1, NoAngle, 3);
        lx = Legend(r, lx + 20, ly, "from none");
        r.Line(lx, ly + 7, lx + 30, ly + 7, Mean, 4);
        Legend(r, lx + 38, ly, "biom's difficulty (mean, by draws)");
        ly += 26;
        lx = Left;
        r.Line(lx, ly + 7, lx + 30, ly + 7, Limit, 2, dash: 6);
        Legend(r, lx + 38, ly, Say($"highest without a cliff (the biom before + {DifficultyReport.RiseStep:0.00}); none may be lower than the one before - {DifficultyReport.DropStep:0.00}"));

        var cliffs = report.Cliffs().ToList();
        var impassable = report.Bioms.Sum(b => b.Scenarios.Count(s => !s.Verdict.Passable));
        // Impassable scenarios outrank cliffs, and only the first cliff is named. In the good case
        // a scenario used by several bioms is counted once, and "from every start tried" is added
        // only if each biom passed as many angles as it tried.
        var verdict = impassable > 0 ? Say($"NOT PASSABLE: {impassable} scenarios cannot be passed")
            : cliffs.Count > 0 ? $"NOT SMOOTH: {cliffs[0]}"
            : Say($"{report.Bioms.Count} bioms, {report.Bioms.SelectMany(b => b.Scenarios).Select(s => s.Verdict.At.Scenario).Distinct().Count()} scenarios, {report.Length / 60:0.0} minutes: all passable{(report.Bioms.All(b => b.AnglesPassed == b.AnglesTried) ? " from every start tried" : "")}; no cliffs");
        Fitted(r, Left, Height - 48, verdict, impassable == 0 && cliffs.Count == 0 ? Ink : NoAngle);
        return r;
    }

    /// <summary>
    /// Returns the x for the next entry: the end of this text plus a gap of 28 pixels.
    /// </summary>
    private static int Legend(Raster r, int x, int y, string text) => x + Fitted(r, x, y, text, Ink) + 28;

    /// <summary>Text at the chart's size, or half of it when it would run past the right edge; its width.</summary>
    private static int Fitted(Raster r, int x, int y, string text, Color c)
    {
        var scale = x + Raster.TextWidth(text) <= Width - 8 ? 2 : 1;
        // Small text is lowered 4 pixels to sit nearer the middle of a full-size row.
        r.Text(x, y + (scale == 1 ? 4 : 0), text, c, scale);
        return Raster.TextWidth(text, scale);
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is given, so decimals are
    /// written with a point on every machine.
    /// </summary>
    private static string Say(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
