using System.Buffers.Binary;

namespace RingRun.Engine;

/// <summary>
/// Widths of text in a TrueType font, read from its own tables, so what fits a label can be
/// known without a window (the content check). Sizes are the font's pixel height, ascent to
/// descent, as the host's text renderer takes them; kerning is left out, so widths come out a
/// little wide, never narrow.
/// </summary>
public sealed class TextMetrics
{
    /// <summary>The font every label is drawn in, in the content folder.</summary>
    public const string FontFile = "fonts/DejaVuSans-Bold.ttf";

    private readonly Dictionary<int, int> _glyphOf = new();
    private readonly ushort[] _advances;
    private readonly float _height;
    private readonly float _lineHeight;

    private TextMetrics(ushort[] advances, float height, float lineHeight)
    {
        _advances = advances;
        _height = height;
        _lineHeight = lineHeight;
    }

    /// <summary>Reads the font; null (with the reason) when it is not a TrueType font this can read.</summary>
    public static TextMetrics? Load(byte[] font, out string? error)
    {
        error = null;
        try
        {
            var span = font.AsSpan();
            var tables = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
            int head = -1, hhea = -1, hmtx = -1, cmap = -1;
            for (var i = 0; i < tables; i++)
            {
                var entry = span.Slice(12 + 16 * i, 16);
                var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
                switch (System.Text.Encoding.ASCII.GetString(entry[..4]))
                {
                    case "head": head = offset; break;
                    case "hhea": hhea = offset; break;
                    case "hmtx": hmtx = offset; break;
                    case "cmap": cmap = offset; break;
                }
            }
            if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0)
            {
                error = "it lacks one of the head, hhea, hmtx and cmap tables";
                return null;
            }
            var ascent = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 4)..]);
            var descent = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 6)..]);
            var gap = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 8)..]);
            var metrics = BinaryPrimitives.ReadUInt16BigEndian(span[(hhea + 34)..]);
            var advances = new ushort[metrics];
            for (var i = 0; i < metrics; i++) advances[i] = BinaryPrimitives.ReadUInt16BigEndian(span[(hmtx + 4 * i)..]);
            var m = new TextMetrics(advances, ascent - descent, ascent - descent + gap);
            if (!m.ReadCharacterMap(span, cmap))
            {
                error = "it has no Unicode character map of format 4";
                return null;
            }
            return m;
        }
        catch (ArgumentOutOfRangeException)
        {
            error = "its tables run past the end of the file";
            return null;
        }
    }

    private bool ReadCharacterMap(ReadOnlySpan<byte> span, int cmap)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(span[(cmap + 2)..]);
        for (var i = 0; i < count; i++)
        {
            var record = span[(cmap + 4 + 8 * i)..];
            var platform = BinaryPrimitives.ReadUInt16BigEndian(record);
            var encoding = BinaryPrimitives.ReadUInt16BigEndian(record[2..]);
            var at = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(record[4..]);
            if (!(platform == 0 || (platform == 3 && encoding == 1)) || BinaryPrimitives.ReadUInt16BigEndian(span[at..]) != 4) continue;
            var segments = BinaryPrimitives.ReadUInt16BigEndian(span[(at + 6)..]) / 2;
            var ends = at + 14;
            var starts = ends + 2 * segments + 2;
            var deltas = starts + 2 * segments;
            var ranges = deltas + 2 * segments;
            for (var s = 0; s < segments; s++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(span[(ends + 2 * s)..]);
                int start = BinaryPrimitives.ReadUInt16BigEndian(span[(starts + 2 * s)..]);
                var delta = BinaryPrimitives.ReadInt16BigEndian(span[(deltas + 2 * s)..]);
                int range = BinaryPrimitives.ReadUInt16BigEndian(span[(ranges + 2 * s)..]);
                for (var c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph;
                    if (range == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        var g = BinaryPrimitives.ReadUInt16BigEndian(span[(ranges + 2 * s + range + 2 * (c - start))..]);
                        glyph = g == 0 ? 0 : (g + delta) & 0xFFFF;
                    }
                    if (glyph != 0) _glyphOf[c] = glyph;
                }
            }
            return true;
        }
        return false;
    }

    /// <summary>Height of a line of text at the size, in the same units.</summary>
    public float LineHeight(float size) => _lineHeight * size / _height;

    /// <summary>Width of one line (no line breaks) at the size.</summary>
    public float Width(ReadOnlySpan<char> line, float size)
    {
        var units = 0;
        foreach (var ch in line)
        {
            var glyph = _glyphOf.GetValueOrDefault(ch);
            units += _advances[Math.Min(glyph, _advances.Length - 1)];
        }
        return units * size / _height;
    }

    /// <summary>
    /// The largest size, at most <paramref name="size"/>, at which every line fits the box;
    /// the text drawn in a label's rectangle shrinks to this.
    /// </summary>
    public float FittingSize(string text, float size, float boxWidth, float boxHeight)
    {
        var widest = 0f;
        var lines = 1;
        var start = 0;
        for (var i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            widest = MathF.Max(widest, Width(text.AsSpan(start, i - start).TrimEnd('\r'), size));
            start = i + 1;
            if (i < text.Length) lines++;
        }
        var k = 1f;
        if (widest > boxWidth) k = boxWidth / widest;
        var tall = lines * LineHeight(size);
        if (tall > boxHeight) k = MathF.Min(k, boxHeight / tall);
        return size * k;
    }

    /// <summary>
    /// The largest size (in canvas units, at most <paramref name="size"/>) at which the text
    /// fits its box when the canvas is drawn at <paramref name="pixelsPerUnit"/>: the renderer
    /// takes whole pixel sizes and may round each glyph's advance up to a whole pixel, which
    /// at small windows is a share of the width that no scaling shows.
    /// </summary>
    public float FittingPixelSize(string text, float size, float boxWidth, float boxHeight, float pixelsPerUnit)
    {
        var w = boxWidth * pixelsPerUnit;
        var h = boxHeight * pixelsPerUnit;
        for (var px = Math.Max(1, (int)MathF.Round(size * pixelsPerUnit)); px > 1; px--)
        {
            var fits = true;
            var lines = 1;
            var line = 0f;
            foreach (var ch in text)
            {
                if (ch == '\n') { lines++; line = 0; continue; }
                if (ch == '\r') continue;
                var glyph = _glyphOf.GetValueOrDefault(ch);
                line += MathF.Ceiling(_advances[Math.Min(glyph, _advances.Length - 1)] * px / _height);
                if (line > w) { fits = false; break; }
            }
            if (fits && lines * MathF.Ceiling(LineHeight(px)) <= h + 0.5f) return px / pixelsPerUnit;
        }
        return 1 / pixelsPerUnit;
    }
}
