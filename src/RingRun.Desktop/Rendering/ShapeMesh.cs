using Microsoft.Xna.Framework.Graphics;
using Num = System.Numerics;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace RingRun.Desktop.Rendering;

/// <summary>
/// Turns shapes into triangles. Curves get as many segments as their size on screen needs
/// for the chord to stay within a fraction of a pixel of the true outline, so an arc is as
/// crisp at a hundredth of its size as when it runs past the edge of the screen.
/// </summary>
public static class ShapeMesh
{
    /// <summary>Largest gap, in pixels, between a segment and the true curve.</summary>
    public const float Tolerance = 0.2f;
    public const int MaxSegmentsPerTurn = 4096;
    /// <summary>Segments per mesh handed to the batch; longer curves are drawn in several pieces.</summary>
    private const int ChunkSegments = 2048;

    private static readonly XVector2 WhiteUv = new(0.5f, 0.5f);

    /// <summary>Segments for an arc of the given radius on screen (pixels) and sweep (radians).</summary>
    public static int SegmentsFor(float radiusPixels, float sweepRadians)
    {
        var turns = MathF.Abs(sweepRadians) / (2 * MathF.PI);
        var minimum = Math.Max(1, (int)MathF.Ceiling(turns * 8));
        if (!(radiusPixels > Tolerance)) return minimum;
        var step = 2 * MathF.Acos(1 - Tolerance / radiusPixels);
        if (!(step > 0)) return (int)MathF.Ceiling(turns * MaxSegmentsPerTurn);
        var n = (int)MathF.Ceiling(MathF.Abs(sweepRadians) / step);
        return Math.Clamp(n, minimum, Math.Max(minimum, (int)MathF.Ceiling(turns * MaxSegmentsPerTurn)));
    }

    /// <summary>How many pixels one object-space unit covers at most under the matrix.</summary>
    public static float PixelScale(in Num.Matrix3x2 m) =>
        MathF.Max(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));

    /// <summary>
    /// An annular sector in object space (degrees counter-clockwise from the x axis); an inner
    /// radius of 0 makes a pie slice, and a 360° sweep a full ring or disk.
    /// </summary>
    public static void Arc(TriangleBatch batch, in Num.Matrix3x2 toPixels, float inner, float outer,
        float startDegrees, float sweepDegrees, XColor color)
    {
        if (sweepDegrees < 0) { startDegrees += sweepDegrees; sweepDegrees = -sweepDegrees; }
        sweepDegrees = MathF.Min(sweepDegrees, 360f);
        inner = MathF.Max(0, inner);
        if (outer <= inner || sweepDegrees <= 0) return;

        var start = startDegrees * MathF.PI / 180f;
        var sweep = sweepDegrees * MathF.PI / 180f;
        var segments = SegmentsFor(outer * PixelScale(toPixels), sweep);
        var step = sweep / segments;
        for (var first = 0; first < segments; first += ChunkSegments)
        {
            var count = Math.Min(ChunkSegments, segments - first);
            if (inner > 0) Strip(batch, toPixels, inner, outer, start, step, first, count, color);
            else Fan(batch, toPixels, outer, start, step, first, count, color);
        }
    }

    private static void Strip(TriangleBatch batch, in Num.Matrix3x2 m, float inner, float outer,
        float start, float step, int first, int count, XColor color)
    {
        batch.Reserve(batch.White, 2 * (count + 1), 6 * count);
        for (var i = 0; i <= count; i++)
        {
            var a = start + (first + i) * step;
            var (s, c) = MathF.SinCos(a);
            batch.Vertex(ToPixels(m, c * inner, s * inner), color, WhiteUv);
            batch.Vertex(ToPixels(m, c * outer, s * outer), color, WhiteUv);
        }
        for (var i = 0; i < count; i++)
        {
            var k = 2 * i;
            batch.Triangle(k, k + 1, k + 2);
            batch.Triangle(k + 1, k + 3, k + 2);
        }
    }

    private static void Fan(TriangleBatch batch, in Num.Matrix3x2 m, float radius,
        float start, float step, int first, int count, XColor color)
    {
        batch.Reserve(batch.White, count + 2, 3 * count);
        batch.Vertex(ToPixels(m, 0, 0), color, WhiteUv);
        for (var i = 0; i <= count; i++)
        {
            var (s, c) = MathF.SinCos(start + (first + i) * step);
            batch.Vertex(ToPixels(m, c * radius, s * radius), color, WhiteUv);
        }
        for (var i = 0; i < count; i++) batch.Triangle(0, i + 1, i + 2);
    }

    /// <summary>A rectangle centred on the object's origin.</summary>
    public static void Box(TriangleBatch batch, in Num.Matrix3x2 toPixels, float width, float height, XColor color)
    {
        var hw = width / 2;
        var hh = height / 2;
        batch.Quad(batch.White, ToPixels(toPixels, -hw, hh), ToPixels(toPixels, hw, hh),
            ToPixels(toPixels, -hw, -hh), ToPixels(toPixels, hw, -hh), color, WhiteUv, WhiteUv);
    }

    /// <summary>A texture centred on the object's origin, its top edge towards the object's +y.</summary>
    public static void Sprite(TriangleBatch batch, Texture2D texture, in Num.Matrix3x2 toPixels, float width, float height, XColor color)
    {
        var hw = width / 2;
        var hh = height / 2;
        batch.Quad(texture, ToPixels(toPixels, -hw, hh), ToPixels(toPixels, hw, hh),
            ToPixels(toPixels, -hw, -hh), ToPixels(toPixels, hw, -hh), color, XVector2.Zero, XVector2.One);
    }

    /// <summary>A pixel-space rectangle (y down) with rounded corners, the texture stretched over it.</summary>
    public static void RoundedRect(TriangleBatch batch, Texture2D texture, float x, float y, float w, float h, float radius, XColor color)
    {
        radius = MathF.Min(radius, MathF.Min(w, h) / 2);
        if (radius < 0.5f)
        {
            batch.Quad(texture, new XVector2(x, y), new XVector2(x + w, y), new XVector2(x, y + h), new XVector2(x + w, y + h),
                color, XVector2.Zero, XVector2.One);
            return;
        }
        var perCorner = SegmentsFor(radius, MathF.PI / 2);
        var ring = 4 * (perCorner + 1);
        batch.Reserve(texture, ring + 1, 3 * ring);
        // A convex outline, so a fan from the centre covers it exactly.
        batch.Vertex(new XVector2(x + w / 2, y + h / 2), color, new XVector2(0.5f, 0.5f));
        Corner(batch, x, y, w, h, x + w - radius, y + radius, radius, -MathF.PI / 2, perCorner, color);
        Corner(batch, x, y, w, h, x + w - radius, y + h - radius, radius, 0, perCorner, color);
        Corner(batch, x, y, w, h, x + radius, y + h - radius, radius, MathF.PI / 2, perCorner, color);
        Corner(batch, x, y, w, h, x + radius, y + radius, radius, MathF.PI, perCorner, color);
        for (var i = 0; i < ring; i++) batch.Triangle(0, 1 + i, 1 + (i + 1) % ring);
    }

    private static void Corner(TriangleBatch batch, float x, float y, float w, float h,
        float cx, float cy, float r, float from, int segments, XColor color)
    {
        for (var i = 0; i <= segments; i++)
        {
            var (s, c) = MathF.SinCos(from + i * (MathF.PI / 2) / segments);
            var px = cx + c * r;
            var py = cy + s * r;
            batch.Vertex(new XVector2(px, py), color, new XVector2((px - x) / w, (py - y) / h));
        }
    }

    private static XVector2 ToPixels(in Num.Matrix3x2 m, float x, float y) =>
        new(x * m.M11 + y * m.M21 + m.M31, x * m.M12 + y * m.M22 + m.M32);
}
