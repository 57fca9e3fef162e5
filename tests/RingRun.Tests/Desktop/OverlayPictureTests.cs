namespace RingRun.Tests.Desktop;

/// <summary>What the window draws for a full-window dim layer, looked at pixel by pixel.</summary>
public sealed class OverlayPictureTests : IClassFixture<DesktopProgram>, IDisposable
{
    private readonly DesktopProgram _program;
    private readonly string _tmp = Directory.CreateTempSubdirectory("ringrun-overlay-").FullName;

    public OverlayPictureTests(DesktopProgram program) => _program = program;

    public void Dispose()
    {
        try { Directory.Delete(_tmp, recursive: true); } catch (IOException) { }
    }

    private static float Luma(PngPicture p, int x, int y)
    {
        var c = p.Pixel(x, y);
        return 0.3f * (c >> 24 & 0xFF) + 0.59f * (c >> 16 & 0xFF) + 0.11f * (c >> 8 & 0xFF);
    }

    /// <summary>
    /// Pixels on (or next to) a diagonal of the window that are clearly darker than the
    /// picture a few pixels to either side: the dots of a seam. The menu under the layer is
    /// stars and text, lighter than the sky, so it makes hardly any.
    /// </summary>
    internal static int DarkDotsAlongTheDiagonals(PngPicture p)
    {
        var dots = 0;
        for (var y = 8; y < p.Height - 8; y++)
        {
            var along = (float)y * (p.Width - 1) / (p.Height - 1);
            foreach (var x0 in new[] { (int)MathF.Round(along), p.Width - 1 - (int)MathF.Round(along) })
            {
                if (x0 < 8 || x0 > p.Width - 9) continue;
                var darkest = MathF.Min(Luma(p, x0 - 1, y), MathF.Min(Luma(p, x0, y), Luma(p, x0 + 1, y)));
                float left = Luma(p, x0 - 5, y), right = Luma(p, x0 + 5, y);
                // Only where the picture around is plain dimmed sky: between two glyphs is dark too.
                if (left < 120 && MathF.Abs(left - right) < 4 && darkest < MathF.Min(left, right) - 6) dots++;
            }
        }
        return dots;
    }

    /// <summary>
    /// The reset question's dim layer covers the window; along each diagonal, where the edges
    /// of its triangles meet, a pixel must not differ from its neighbours a few pixels aside
    /// (a faded edge inside the shape drew a dotted X from corner to corner).
    /// </summary>
    [WindowFact]
    public void AFullWindowDimLayerHasNoSeamsFromCornerToCorner()
    {
        var shot = Path.Combine(_tmp, "dim.png");
        var script = Path.Combine(_tmp, "dim.txt");
        File.WriteAllText(script, $"wait 20\nclick ResetConfirm.Open\nwait 3\nshot {shot}\nquit\n");
        var r = _program.RunOnVirtualScreen(DesktopProgram.XvfbRun!, TimeSpan.FromMinutes(3), "--script", script, "--seed", "1", "--data-dir", Path.Combine(_tmp, "data"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\nstdout: {r.Output}\nstderr: {r.Error}");
        var p = PngPicture.Read(shot);
        // The seam made some four hundred; the edges of the menu's own buttons under the layer a few.
        var dots = DarkDotsAlongTheDiagonals(p);
        Assert.True(dots < 10, $"{dots} dark dots along the diagonals");
    }
}
