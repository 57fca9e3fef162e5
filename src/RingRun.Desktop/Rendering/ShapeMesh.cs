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
    private const int MaxSegmentsPerCorner = 256;
    /// <summary>Columns of an arc mesh handed to the batch at once (four vertices each); longer arcs go in pieces.</summary>
    private const int ChunkColumns = 1024;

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
    /// radius of 0 makes a pie slice, and a 360° sweep a full ring or disk. Every edge fades
    /// over one pixel centred on the true outline, so edges look smooth without multisampling.
    /// </summary>
    public static void Arc(TriangleBatch batch, in Num.Matrix3x2 toPixels, float inner, float outer,
        float startDegrees, float sweepDegrees, XColor color)
    {
        if (sweepDegrees < 0) { startDegrees += sweepDegrees; sweepDegrees = -sweepDegrees; }
        sweepDegrees = MathF.Min(sweepDegrees, 360f);
        inner = MathF.Max(0, inner);
        var pixelsPerUnit = PixelScale(toPixels);
        if (outer <= inner || sweepDegrees <= 0 || !(pixelsPerUnit > 0)) return;

        var rows = new ArcRows(inner, outer, 0.5f / pixelsPerUnit, pixelsPerUnit);
        var ring = sweepDegrees >= 360f;
        var start = startDegrees * MathF.PI / 180f;
        var sweep = sweepDegrees * MathF.PI / 180f;
        var segments = SegmentsFor(rows.R3 * pixelsPerUnit, sweep);
        // Columns: the arc's own segments, plus a faded column before and after a partial sweep.
        var columns = segments + 1 + (ring ? 0 : 2);
        for (var first = 0; first < columns - 1; first += ChunkColumns - 1)
        {
            var count = Math.Min(ChunkColumns, columns - first);
            batch.Reserve(batch.White, 4 * count, 18 * (count - 1));
            for (var c = 0; c < count; c++)
            {
                var column = first + c;
                for (var r = 0; r < 4; r++)
                {
                    var (radius, alpha) = rows[r];
                    var (angle, solid) = ColumnAngle(column, columns, ring, start, sweep, segments, radius, rows.Feather);
                    var (sin, cos) = MathF.SinCos(angle);
                    batch.Vertex(ToPixels(toPixels, cos * radius, sin * radius), color * (alpha * solid), WhiteUv);
                }
            }
            for (var c = 0; c < count - 1; c++)
                for (var r = 0; r < 3; r++)
                {
                    var a = 4 * c + r;
                    batch.Triangle(a, a + 1, a + 4);
                    batch.Triangle(a + 1, a + 5, a + 4);
                }
        }
    }

    /// <summary>The four radii of an arc mesh, inside out: faded, solid, solid, faded.</summary>
    private readonly struct ArcRows
    {
        public readonly float R0, R1, R2, R3, A, Feather;

        public ArcRows(float inner, float outer, float feather, float pixelsPerUnit)
        {
            Feather = feather;
            if (outer - inner >= 2 * feather)
            {
                // A pie keeps its centre solid; a ring fades in across its inner edge.
                R0 = inner > 0 ? MathF.Max(0, inner - feather) : 0;
                R1 = inner > 0 ? inner + feather : 0;
                R2 = outer - feather;
                A = 1;
            }
            else
            {
                // Thinner than a pixel: one line of the coverage it would have.
                var mid = (inner + outer) / 2;
                R0 = MathF.Max(0, mid - feather);
                R1 = R2 = mid;
                A = Math.Clamp((outer - inner) * pixelsPerUnit, 0, 1);
            }
            R3 = outer + feather;
        }

        public (float Radius, float Alpha) this[int row] => row switch
        {
            0 => (R0, R0 == 0 && R1 == 0 ? A : 0),
            1 => (R1, A),
            2 => (R2, A),
            _ => (R3, 0),
        };
    }

    /// <summary>Angle of a column at a radius, and whether it is solid (1) or a faded end (0).</summary>
    private static (float Angle, float Solid) ColumnAngle(int column, int columns, bool ring, float start, float sweep,
        int segments, float radius, float feather)
    {
        if (ring) return (start + column * sweep / segments, 1);
        // The end fade is a pixel wide at every radius, so its angle widens towards the centre.
        var inset = MathF.Min(feather / MathF.Max(radius, feather), sweep / 2);
        if (column == 0) return (start - inset, 0);
        if (column == columns - 1) return (start + sweep + inset, 0);
        return (start + inset + (column - 1) * (sweep - 2 * inset) / segments, 1);
    }

    /// <summary>A rectangle centred on the object's origin, its edges faded over a pixel like the arcs'.</summary>
    public static void Box(TriangleBatch batch, in Num.Matrix3x2 toPixels, float width, float height, XColor color)
    {
        var xPixels = MathF.Sqrt(toPixels.M11 * toPixels.M11 + toPixels.M12 * toPixels.M12);
        var yPixels = MathF.Sqrt(toPixels.M21 * toPixels.M21 + toPixels.M22 * toPixels.M22);
        if (!(xPixels > 0 && yPixels > 0) || width <= 0 || height <= 0) return;
        float fx = 0.5f / xPixels, fy = 0.5f / yPixels;
        float hw = width / 2, hh = height / 2;
        float ix = MathF.Max(0, hw - fx), iy = MathF.Max(0, hh - fy), ox = hw + fx, oy = hh + fy;
        // Narrower than a pixel: fainter, as much as it covers.
        var solid = color * (MathF.Min(1, width * xPixels) * MathF.Min(1, height * yPixels));
        var clear = XColor.Transparent;
        batch.Reserve(batch.White, 8, 30);
        batch.Vertex(ToPixels(toPixels, -ix, iy), solid, WhiteUv);
        batch.Vertex(ToPixels(toPixels, ix, iy), solid, WhiteUv);
        batch.Vertex(ToPixels(toPixels, ix, -iy), solid, WhiteUv);
        batch.Vertex(ToPixels(toPixels, -ix, -iy), solid, WhiteUv);
        batch.Vertex(ToPixels(toPixels, -ox, oy), clear, WhiteUv);
        batch.Vertex(ToPixels(toPixels, ox, oy), clear, WhiteUv);
        batch.Vertex(ToPixels(toPixels, ox, -oy), clear, WhiteUv);
        batch.Vertex(ToPixels(toPixels, -ox, -oy), clear, WhiteUv);
        batch.Triangle(0, 1, 2);
        batch.Triangle(0, 2, 3);
        for (var i = 0; i < 4; i++)
        {
            var j = (i + 1) % 4;
            batch.Triangle(i, j, 4 + i);
            batch.Triangle(j, 4 + j, 4 + i);
        }
    }

    /// <summary>A texture centred on the object's origin, its top edge towards the object's +y.</summary>
    public static void Sprite(TriangleBatch batch, Texture2D texture, in Num.Matrix3x2 toPixels, float width, float height, XColor color)
    {
        var hw = width / 2;
        var hh = height / 2;
        batch.Quad(texture, ToPixels(toPixels, -hw, hh), ToPixels(toPixels, hw, hh),
            ToPixels(toPixels, -hw, -hh), ToPixels(toPixels, hw, -hh), color, XVector2.Zero, XVector2.One);
    }

    /// <summary>
    /// A pixel-space rectangle (y down) with rounded corners, the texture stretched over it and
    /// its outline faded over a pixel. Only the outline fades: a square corner gets one mitred
    /// vertex pair, since two pairs on the same point would fold the fan over itself and draw a
    /// faint diagonal from the centre into every corner.
    /// </summary>
    public static void RoundedRect(TriangleBatch batch, Texture2D texture, float x, float y, float w, float h, float radius, XColor color)
    {
        if (w < 1 || h < 1)
        {
            if (w > 0 && h > 0)
                batch.Quad(texture, new XVector2(x, y), new XVector2(x + w, y), new XVector2(x, y + h), new XVector2(x + w, y + h),
                    color * (MathF.Min(1, w) * MathF.Min(1, h)), XVector2.Zero, XVector2.One);
            return;
        }
        radius = Math.Clamp(radius, 0, MathF.Min(w, h) / 2);
        // Points per corner: a square corner is one point, a rounded one its segments plus one.
        var perCorner = radius >= 0.5f ? Math.Min(MaxSegmentsPerCorner, SegmentsFor(radius, MathF.PI / 2)) + 1 : 1;
        if (perCorner == 1) radius = 0;
        var outline = 4 * perCorner;
        batch.Reserve(texture, 2 * outline + 1, 9 * outline);
        // A convex outline, so a fan from the centre covers it; the fade is a strip around it.
        batch.Vertex(new XVector2(x + w / 2, y + h / 2), color, new XVector2(0.5f, 0.5f));
        var rect = new RectF(x, y, w, h);
        Corner(batch, rect, x + w - radius, y + radius, radius, -MathF.PI / 2, perCorner, color);
        Corner(batch, rect, x + w - radius, y + h - radius, radius, 0, perCorner, color);
        Corner(batch, rect, x + radius, y + h - radius, radius, MathF.PI / 2, perCorner, color);
        Corner(batch, rect, x + radius, y + radius, radius, MathF.PI, perCorner, color);
        for (var i = 0; i < outline; i++)
        {
            var inner = 1 + 2 * i;
            var next = 1 + 2 * ((i + 1) % outline);
            batch.Triangle(0, inner, next);
            batch.Triangle(inner, inner + 1, next);
            batch.Triangle(inner + 1, next + 1, next);
        }
    }

    /// <summary>
    /// The outline of a pixel-space rounded rectangle, <paramref name="thickness"/> pixels wide
    /// inside the rectangle's edge: the highlight of the button that Enter presses.
    /// </summary>
    public static void RoundedFrame(TriangleBatch batch, float x, float y, float w, float h, float radius, float thickness, XColor color)
    {
        if (w < 2 || h < 2 || thickness <= 0) return;
        radius = Math.Clamp(radius, 0, MathF.Min(w, h) / 2);
        thickness = MathF.Min(thickness, MathF.Min(w, h) / 2);
        var perCorner = radius >= 0.5f ? Math.Min(MaxSegmentsPerCorner, SegmentsFor(radius, MathF.PI / 2)) + 1 : 1;
        if (perCorner == 1) radius = 0;
        var outline = 4 * perCorner;
        var white = batch.White;
        batch.Reserve(white, 2 * outline, 6 * outline);
        FrameCorner(x + w - radius, y + radius, -MathF.PI / 2);
        FrameCorner(x + w - radius, y + h - radius, 0);
        FrameCorner(x + radius, y + h - radius, MathF.PI / 2);
        FrameCorner(x + radius, y + radius, MathF.PI);
        for (var i = 0; i < outline; i++)
        {
            var a = 2 * i;
            var b = 2 * ((i + 1) % outline);
            batch.Triangle(a, a + 1, b);
            batch.Triangle(a + 1, b + 1, b);
        }

        void FrameCorner(float cx, float cy, float from)
        {
            for (var i = 0; i < perCorner; i++)
            {
                var angle = perCorner == 1 ? from + MathF.PI / 4 : from + i * (MathF.PI / 2) / (perCorner - 1);
                var (s, c) = MathF.SinCos(angle);
                // A square corner's point is the corner itself, its inner point a thickness in on both axes.
                var reach = perCorner == 1 ? MathF.Sqrt(2) : 1;
                var outer = new XVector2(cx + c * radius * reach, cy + s * radius * reach);
                var inset = perCorner == 1 ? thickness * MathF.Sqrt(2) : thickness;
                var inner = new XVector2(outer.X - c * inset, outer.Y - s * inset);
                batch.Vertex(outer, color, WhiteUv);
                batch.Vertex(inner, color, WhiteUv);
            }
        }
    }

    private readonly record struct RectF(float X, float Y, float W, float H);

    private static void Corner(TriangleBatch batch, in RectF rect, float cx, float cy, float r, float from, int points, XColor color)
    {
        if (points == 1)
        {
            // Mitred: the corner point, moved half a pixel in and out along the diagonal on both axes.
            var (ds, dc) = MathF.SinCos(from + MathF.PI / 4);
            var ox = MathF.Sign(dc) * 0.5f;
            var oy = MathF.Sign(ds) * 0.5f;
            batch.Vertex(new XVector2(cx - ox, cy - oy), color, Uv(rect, cx - ox, cy - oy));
            batch.Vertex(new XVector2(cx + ox, cy + oy), XColor.Transparent, Uv(rect, cx + ox, cy + oy));
            return;
        }
        for (var i = 0; i < points; i++)
        {
            var (s, c) = MathF.SinCos(from + i * (MathF.PI / 2) / (points - 1));
            var px = cx + c * r;
            var py = cy + s * r;
            // Half a pixel in and out along the outline's normal, so the fade is centred on the true edge.
            batch.Vertex(new XVector2(px - c * 0.5f, py - s * 0.5f), color, Uv(rect, px - c * 0.5f, py - s * 0.5f));
            batch.Vertex(new XVector2(px + c * 0.5f, py + s * 0.5f), XColor.Transparent, Uv(rect, px + c * 0.5f, py + s * 0.5f));
        }
    }

    private static XVector2 Uv(in RectF rect, float px, float py) => new((px - rect.X) / rect.W, (py - rect.Y) / rect.H);

    private static XVector2 ToPixels(in Num.Matrix3x2 m, float x, float y) =>
        new(x * m.M11 + y * m.M21 + m.M31, x * m.M12 + y * m.M22 + m.M32);
}
