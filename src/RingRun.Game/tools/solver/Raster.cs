using System.Buffers.Binary;
using System.IO.Compression;
using RingRun.Engine;

namespace RingRun.Tools;

/// <summary>
/// A picture drawn headless: an RGB pixel grid with filled rectangles, thick lines, discs and
/// text in the built-in <see cref="PixelFont"/>, written as a PNG. Enough for charts made by
/// tools; colours are blended by their alpha over what is there.
/// </summary>
public sealed class Raster
{
    private readonly byte[] _rgb;

    public Raster(int width, int height, Color background)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture needs pixels");
        Width = width;
        Height = height;
        _rgb = new byte[width * height * 3];
        Fill(0, 0, width, height, background with { A = 1 });
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixel's colour as 0xRRGGBB.</summary>
    public int Pixel(int x, int y)
    {
        var i = (y * Width + x) * 3;
        return (_rgb[i] << 16) | (_rgb[i + 1] << 8) | _rgb[i + 2];
    }

    public void Plot(int x, int y, Color c)
    {
        if ((uint)x >= Width || (uint)y >= Height || c.A <= 0) return;
        var i = (y * Width + x) * 3;
        var a = Math.Clamp(c.A, 0, 1);
        _rgb[i] = Mix(_rgb[i], c.R, a);
        _rgb[i + 1] = Mix(_rgb[i + 1], c.G, a);
        _rgb[i + 2] = Mix(_rgb[i + 2], c.B, a);
    }

    private static byte Mix(byte under, float over, float a) =>
        (byte)Math.Clamp((int)MathF.Round(under * (1 - a) + Math.Clamp(over, 0, 1) * 255 * a), 0, 255);

    public void Fill(int x, int y, int w, int h, Color c)
    {
        for (var py = Math.Max(0, y); py < Math.Min(Height, y + h); py++)
            for (var px = Math.Max(0, x); px < Math.Min(Width, x + w); px++) Plot(px, py, c);
    }

    /// <summary>A line <paramref name="thickness"/> pixels wide; every <paramref name="dash"/> pixels drawn, as many left out (0: solid).</summary>
    public void Line(float x0, float y0, float x1, float y1, Color c, float thickness = 1, int dash = 0)
    {
        var length = MathF.Sqrt((x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0));
        var steps = Math.Max(1, (int)MathF.Ceiling(length * 2));
        var r = thickness / 2;
        // Covered pixels are marked once, so a translucent line does not darken where its steps overlap.
        var covered = new HashSet<(int, int)>();
        for (var i = 0; i <= steps; i++)
        {
            var t = (float)i / steps;
            if (dash > 0 && (int)(t * length / dash) % 2 == 1) continue;
            var cx = x0 + (x1 - x0) * t;
            var cy = y0 + (y1 - y0) * t;
            for (var py = (int)MathF.Floor(cy - r + 0.5f); py <= (int)MathF.Floor(cy + r - 0.5f); py++)
                for (var px = (int)MathF.Floor(cx - r + 0.5f); px <= (int)MathF.Floor(cx + r - 0.5f); px++)
                    if (covered.Add((px, py))) Plot(px, py, c);
        }
    }

    public void Disc(float cx, float cy, float radius, Color c)
    {
        for (var py = (int)MathF.Floor(cy - radius); py <= (int)MathF.Ceiling(cy + radius); py++)
            for (var px = (int)MathF.Floor(cx - radius); px <= (int)MathF.Ceiling(cx + radius); px++)
            {
                var dx = px + 0.5f - cx;
                var dy = py + 0.5f - cy;
                if (dx * dx + dy * dy <= radius * radius) Plot(px, py, c);
            }
    }

    /// <summary>Text with its top left at (x, y), each font pixel drawn as a square of <paramref name="scale"/> pixels.</summary>
    public void Text(int x, int y, string text, Color c, int scale = 2)
    {
        for (var i = 0; i < text.Length; i++)
            for (var gy = 0; gy < PixelFont.Height; gy++)
                for (var gx = 0; gx < PixelFont.Width; gx++)
                    if (PixelFont.Pixel(text[i], gx, gy))
                        Fill(x + (i * PixelFont.Advance + gx) * scale, y + gy * scale, scale, scale, c);
    }

    /// <summary>Text read bottom to top (a vertical axis's title), its top left at (x, y).</summary>
    public void TextUpwards(int x, int y, string text, Color c, int scale = 2)
    {
        var length = PixelFont.Measure(text) * scale;
        for (var i = 0; i < text.Length; i++)
            for (var gy = 0; gy < PixelFont.Height; gy++)
                for (var gx = 0; gx < PixelFont.Width; gx++)
                    if (PixelFont.Pixel(text[i], gx, gy))
                        Fill(x + gy * scale, y + length - (i * PixelFont.Advance + gx + 1) * scale, scale, scale, c);
    }

    public static int TextWidth(string text, int scale = 2) => PixelFont.Measure(text) * scale;

    /// <summary>The picture as a PNG file: 8-bit RGB, one IDAT chunk, no filtering.</summary>
    public byte[] ToPng()
    {
        var raw = new byte[(Width * 3 + 1) * Height];
        for (var y = 0; y < Height; y++)
            Array.Copy(_rgb, y * Width * 3, raw, y * (Width * 3 + 1) + 1, Width * 3);
        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);

        var file = new MemoryStream();
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        header[8] = 8; // bits per sample
        header[9] = 2; // RGB
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void Chunk(Stream to, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        to.Write(four);
        var tag = System.Text.Encoding.ASCII.GetBytes(type);
        to.Write(tag);
        to.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc32(Crc32(0xFFFFFFFFu, tag), data) ^ 0xFFFFFFFFu);
        to.Write(four);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static uint Crc32(uint crc, byte[] data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
