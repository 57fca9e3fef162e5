using System.Runtime.CompilerServices;
using FontStashSharp;
using RingRun.Engine;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace RingRun.Desktop.Rendering;

/// <summary>
/// Text labels through FontStashSharp, glyphs going into the shared triangle batch. Line
/// widths are measured when a label's text or size changes, not every frame.
/// </summary>
public sealed class TextDrawer : IDisposable
{
    public const string FontFile = "fonts/DejaVuSans-Bold.ttf";

    private sealed class Layout
    {
        public string Text = "";
        public float Size;
        public readonly List<(int Start, int Length, float Width)> Lines = new();
    }

    private readonly FontSystem? _fonts;
    private readonly ConditionalWeakTable<TextLabel, Layout> _layouts = new();

    public TextDrawer(string contentRoot, Log log)
    {
        var path = ContentPaths.Resolve(contentRoot, FontFile);
        try
        {
            if (path == null) throw new FileNotFoundException("outside the content folder");
            // Glyphs are premultiplied, like every other texture the batch draws.
            _fonts = new FontSystem(new FontSystemSettings { PremultiplyAlpha = true });
            _fonts.AddFont(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Error($"font {FontFile} could not be loaded, text will not be shown: {e.Message}");
            _fonts?.Dispose();
            _fonts = null;
        }
    }

    /// <summary>Draws the label centred vertically in the pixel rectangle, aligned as it asks.</summary>
    public void Draw(TriangleBatch batch, TextLabel label, float x, float y, float w, float h, float pixelsPerUnit, XColor color)
    {
        if (_fonts == null || string.IsNullOrEmpty(label.Text)) return;
        var size = MathF.Max(1, MathF.Round(label.FontSize * pixelsPerUnit));
        var font = _fonts.GetFont(size);
        var layout = LayoutOf(label, font, size);
        var lineHeight = font.LineHeight;
        var top = y + (h - layout.Lines.Count * lineHeight) / 2;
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
                new XVector2(MathF.Round(left), MathF.Round(top + i * lineHeight)), color);
        }
    }

    private Layout LayoutOf(TextLabel label, DynamicSpriteFont font, float size)
    {
        var layout = _layouts.GetValue(label, static _ => new Layout());
        var text = label.Text;
        if (ReferenceEquals(layout.Text, text) && layout.Size == size) return layout;
        layout.Text = text;
        layout.Size = size;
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
        return layout;
    }

    public void Dispose() => _fonts?.Dispose();
}
