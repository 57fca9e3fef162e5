using System.Runtime.CompilerServices;
using FontStashSharp;
using FontStashSharp.Interfaces;
using RingRun.Engine;
using XColor = Microsoft.Xna.Framework.Color;
using XGraphics = Microsoft.Xna.Framework.Graphics;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace RingRun.Desktop.Rendering;

/// <summary>
/// Text labels through FontStashSharp, glyphs going into the shared triangle batch. Line
/// widths are measured when a label's text or size changes, not every frame.
/// </summary>
public sealed class TextDrawer : IDisposable
{
    public const string FontFile = TextMetrics.FontFile;

    private sealed class Layout
    {
        public string Text = "";
        public float Size;
        public float BoxW, BoxH;
        /// <summary>The size the text is drawn at: the asked one, or smaller so it fits the box.</summary>
        public float Fitted;
        public readonly List<(int Start, int Length, float Width)> Lines = new();
    }

    private readonly FontSystem? _fonts;
    private readonly ConditionalWeakTable<TextLabel, Layout> _layouts = new();
    // The sizes (and outlines) whose digits the font library has readied (a run's HUD meets 14 or so).
    private const int MaxSizesReadied = 64;
    private readonly HashSet<(float Size, int Stroke)> _glyphsReady = new();
    private readonly Queue<(DynamicSpriteFont Font, int Stroke)> _toDraw = new();
    private Nowhere? _nowhere;

    /// <summary>Why there is no font, when there is none: text is then not drawn.</summary>
    public string? Fault { get; }

    // The font read ahead on a worker at launch, for the first drawer of that content folder.
    private sealed record ReadingAhead(string Root, Task<(FontSystem? Fonts, string? Fault)> Reading);
    private static ReadingAhead? s_readAhead;

    // The layout's list is the runtime's generic code over a value type, compiled at its first call: on a
    // worker, before the first frame needs it.
    static TextDrawer() => WarmUp.OnWorker(static () =>
    {
        var lines = new Layout().Lines;
        for (var i = 0; i < 5; i++) lines.Add((i, i, i));
        var width = 0f;
        foreach (var line in lines) width += line.Width;
        for (var i = 0; i < lines.Count; i++) width += lines[i].Width;
        lines.Clear();
    });

    public TextDrawer(string contentRoot)
    {
        var ahead = s_readAhead;
        if (ahead != null && ahead.Root == contentRoot && Interlocked.CompareExchange(ref s_readAhead, null, ahead) == ahead)
            (_fonts, Fault) = ahead.Reading.GetAwaiter().GetResult();
        else
            (_fonts, Fault) = Read(contentRoot);
    }

    /// <summary>Starts reading the font of the content folder on a worker: the first drawer made for it takes it.</summary>
    public static void ReadAhead(string contentRoot)
    {
        s_readAhead = new ReadingAhead(contentRoot, Task.Run(() => Read(contentRoot)));
    }

    private static (FontSystem?, string?) Read(string contentRoot)
    {
        FontSystem? fonts = null;
        try
        {
            var path = ContentPaths.Resolve(contentRoot, FontFile) ?? throw new FileNotFoundException("outside the content folder");
            // Glyphs are premultiplied, like every other texture the batch draws.
            fonts = new FontSystem(new FontSystemSettings { PremultiplyAlpha = true });
            fonts.AddFont(File.ReadAllBytes(path));
            return (fonts, null);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            fonts?.Dispose();
            return (null, $"font {FontFile} could not be loaded, text will not be shown: {e.Message}");
        }
    }

    /// <summary>
    /// Draws the label centred vertically in the pixel rectangle, aligned as it asks, shrunk
    /// to fit when it is wider or taller than the rectangle; <paramref name="textScale"/> makes
    /// it larger (the larger-text setting), still inside the rectangle.
    /// </summary>
    public void Draw(TriangleBatch batch, TextLabel label, float x, float y, float w, float h, float pixelsPerUnit, XColor color, float textScale = 1f)
    {
        if (_fonts == null || string.IsNullOrEmpty(label.Text)) return;
        var size = MathF.Max(1, MathF.Round(label.FontSize * pixelsPerUnit * textScale));
        var stroke = label.Outline > 0 ? Math.Max(1, (int)MathF.Round(label.Outline * pixelsPerUnit)) : 0;
        var effect = EffectOf(stroke);
        var layout = LayoutOf(label, size, w, h, stroke);
        var asked = _fonts.GetFont(size);
        var font = layout.Fitted == size ? asked : _fonts.GetFont(layout.Fitted);
        // Shrunk for width only, lines keep their spacing, so columns of lines stay in rows.
        var lineHeight = layout.Lines.Count * asked.LineHeight <= h + 0.5f ? asked.LineHeight : font.LineHeight;
        var top = y + (h - layout.Lines.Count * lineHeight) / 2 + (lineHeight - font.LineHeight) / 2;
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var (start, length, width) = layout.Lines[i];
            if (length == 0) continue;
            var left = label.Align switch
            {
                TextAlign.Left => x,
                TextAlign.Right => x + w - width,
                _ => x + (w - width) / 2,
            };
            font.DrawText(batch, new StringSegment(label.Text, start, length),
                new XVector2(MathF.Round(left - stroke), MathF.Round(top + i * lineHeight - stroke)), color,
                0f, default, null, 0f, 0f, 0f, TextStyle.None, effect, stroke);
        }
    }

    /// <summary>
    /// A font size (and outline) met for the first time: every digit and every pair of digits is
    /// measured at it at once, and drawn at it into nothing by <see cref="ReadyNext"/>, so the font
    /// library works out and keeps them. The HUD's counters swell through sizes as their numbers
    /// change, and each digit first met at a size used to cost the library's caches a little more,
    /// frame after frame, for minutes.
    /// </summary>
    private void ReadyGlyphs(DynamicSpriteFont font, float size, int stroke)
    {
        // A window dragged through many sizes would otherwise fill the glyph atlas with digits never drawn.
        if (_glyphsReady.Count >= MaxSizesReadied || !_glyphsReady.Add((size, stroke))) return;
        font.MeasureString(DigitPairs);
        _toDraw.Enqueue((font, stroke));
    }

    /// <summary>
    /// Draws the digits of one size met so far into nothing, if any is waiting: called once a
    /// frame after the first, so their glyphs are made (and their allocations done) in the
    /// frames after a size is met, and none is added to the first frame's wait.
    /// </summary>
    public void ReadyNext(XGraphics.GraphicsDevice device)
    {
        if (!_toDraw.TryDequeue(out var next)) return;
        _nowhere ??= new Nowhere(device);
        next.Font.DrawText(_nowhere, DigitPairs, XVector2.Zero, XColor.White, 0f, default, null, 0f, 0f, 0f, TextStyle.None, EffectOf(next.Stroke), next.Stroke);
    }

    /// <summary>An outline of the given width in pixels, or none.</summary>
    private static FontSystemEffect EffectOf(int stroke) => stroke > 0 ? FontSystemEffect.Stroked : FontSystemEffect.None;

    /// <summary>"000102…9899": every ordered pair of digits side by side.</summary>
    private static readonly string DigitPairs = string.Concat(Enumerable.Range(0, 100).Select(static i => i.ToString("00", System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>A renderer that draws nothing: the font library still readies each glyph it is given.</summary>
    private sealed class Nowhere(XGraphics.GraphicsDevice device) : IFontStashRenderer2
    {
        public XGraphics.GraphicsDevice GraphicsDevice { get; } = device;

        public void DrawQuad(XGraphics.Texture2D texture, ref XGraphics.VertexPositionColorTexture topLeft, ref XGraphics.VertexPositionColorTexture topRight,
            ref XGraphics.VertexPositionColorTexture bottomLeft, ref XGraphics.VertexPositionColorTexture bottomRight)
        {
        }
    }

    /// <summary>The label's lines measured at the size, and the size it fits its box at; worked out again only when its text, size or box changes.</summary>
    private Layout LayoutOf(TextLabel label, float size, float boxW, float boxH, int stroke)
    {
        var layout = _layouts.GetValue(label, static _ => new Layout());
        var text = label.Text;
        if (ReferenceEquals(layout.Text, text) && layout.Size == size && layout.BoxW == boxW && layout.BoxH == boxH) return layout;
        layout.Text = text;
        layout.Size = size;
        layout.BoxW = boxW;
        layout.BoxH = boxH;
        var font = _fonts!.GetFont(size);
        ReadyGlyphs(font, size, stroke);
        Measure(layout, font);
        var widest = 0f;
        foreach (var line in layout.Lines) widest = MathF.Max(widest, line.Width);
        var k = MathF.Min(widest > boxW ? boxW / widest : 1, layout.Lines.Count * font.LineHeight > boxH ? boxH / (layout.Lines.Count * font.LineHeight) : 1);
        layout.Fitted = size;
        if (k >= 1) return layout;
        // Glyph widths do not scale exactly with the size: step down until the text truly fits.
        for (var fitted = MathF.Max(1, MathF.Floor(size * k)); ; fitted--)
        {
            var small = _fonts.GetFont(fitted);
            Measure(layout, small);
            widest = 0f;
            foreach (var line in layout.Lines) widest = MathF.Max(widest, line.Width);
            layout.Fitted = fitted;
            if (fitted > 1 && (widest > boxW || layout.Lines.Count * small.LineHeight > boxH + 0.5f)) continue;
            ReadyGlyphs(small, fitted, stroke);
            return layout;
        }
    }

    private static void Measure(Layout layout, DynamicSpriteFont font)
    {
        var text = layout.Text;
        layout.Lines.Clear();
        var start = 0;
        while (true)
        {
            var end = text.IndexOf('\n', start);
            var stop = end < 0 ? text.Length : end;
            var length = stop - start;
            if (length > 0 && text[stop - 1] == '\r') length--;
            var width = length == 0 ? 0 : font.MeasureString(text.Substring(start, length)).X;
            layout.Lines.Add((start, length, width));
            if (end < 0) break;
            start = end + 1;
        }
    }

    public void Dispose() => _fonts?.Dispose();
}
