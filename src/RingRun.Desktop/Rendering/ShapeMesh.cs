using System.Runtime.CompilerServices;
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
        // Nothing to see: every vertex would be clear (a ring thinner than a pixel fades to nothing), or no pixel of the viewport is near it.
        if ((color * rows.A).PackedValue == 0) return;
        var view = new ViewWindow(batch, toPixels, rows.R0, rows.R3);
        if (view.Hidden) return;

        var ring = sweepDegrees >= 360f;
        var start = startDegrees * MathF.PI / 180f;
        var sweep = sweepDegrees * MathF.PI / 180f;
        var segments = SegmentsFor(rows.R3 * pixelsPerUnit, sweep);
        // Columns: the arc's own segments, plus a faded column before and after a partial sweep.
        var columns = segments + 1 + (ring ? 0 : 2);
        if (view.All)
        {
            Columns(batch, toPixels, rows, color, ring, start, sweep, segments, columns, 0, columns - 1);
            return;
        }
        // Only the columns whose wedge reaches into the viewport, in runs, with the very vertices the whole arc would have.
        var slack = ring ? 1e-3f : MathF.Min(rows.Feather / MathF.Max(rows.R0, rows.Feather), sweep / 2) + 1e-3f;
        var step = sweep / segments;
        var run = -1;
        for (var k = 0; k < columns - 1; k++)
        {
            var from = start + (ring ? k : k - 1) * step;
            var visible = view.Sees(from - slack, from + step + slack);
            if (visible && run < 0) run = k;
            if (!visible && run >= 0)
            {
                Columns(batch, toPixels, rows, color, ring, start, sweep, segments, columns, run, k);
                run = -1;
            }
        }
        if (run >= 0) Columns(batch, toPixels, rows, color, ring, start, sweep, segments, columns, run, columns - 1);
    }

    /// <summary>
    /// Columns <paramref name="first"/> to <paramref name="last"/> of an arc mesh and the quads
    /// between them. Each column is one pair of vertices, at the faded radii; the batch's ramp
    /// texture fades the inner and outer pixel, so the mesh needs no rows of thin triangles
    /// for them (the rasteriser pays for every triangle's edge, and those rows were most of them).
    /// </summary>
    private static void Columns(TriangleBatch batch, in Num.Matrix3x2 toPixels, in ArcRows rows, XColor color, bool ring,
        float start, float sweep, int segments, int columns, int first, int last)
    {
        // u climbs from 0.25 at R0 to 0.75 at R1 (the inner fade), v from 0.25 at R3 to 0.75 at R2 (the outer
        // one); a pie's centre is solid, so its u stays past the ramp.
        var pie = rows.R1 <= 0;
        var inner = new XVector2(pie ? 1 : 0.25f, 0.25f + 0.5f * (rows.R3 - rows.R0) / (rows.R3 - rows.R2));
        var outer = new XVector2(pie ? 1 : 0.25f + 0.5f * (rows.R3 - rows.R0) / (rows.R1 - rows.R0), 0.25f);
        var solidColor = color * rows.A;
        for (; first < last; first += ChunkColumns - 1)
        {
            var count = Math.Min(ChunkColumns, last - first + 1);
            batch.Reserve(batch.Ramp, 2 * count, 6 * (count - 1));
            for (var c = 0; c < count; c++)
            {
                var column = first + c;
                var (angle0, solid) = ColumnAngle(column, columns, ring, start, sweep, segments, rows.R0, rows.Feather);
                var (angle3, _) = ColumnAngle(column, columns, ring, start, sweep, segments, rows.R3, rows.Feather);
                var shade = solidColor * solid;
                var (sin0, cos0) = MathF.SinCos(angle0);
                var (sin3, cos3) = MathF.SinCos(angle3);
                batch.Vertex(ToPixels(toPixels, cos0 * rows.R0, sin0 * rows.R0), shade, inner);
                batch.Vertex(ToPixels(toPixels, cos3 * rows.R3, sin3 * rows.R3), shade, outer);
            }
            for (var c = 0; c < count - 1; c++)
            {
                var a = 2 * c;
                batch.Triangle(a, a + 1, a + 2);
                batch.Triangle(a + 1, a + 3, a + 2);
            }
        }
    }

    /// <summary>Whether a quad centred on the object's origin can cover any pixel of the viewport.</summary>
    public static bool QuadMayShow(TriangleBatch batch, in Num.Matrix3x2 toPixels, float width, float height)
    {
        if (batch.Width <= 0 || batch.Height <= 0) return true;
        var reach = PixelScale(toPixels) * 0.5f * MathF.Sqrt(width * width + height * height) + 1;
        return toPixels.M31 + reach >= 0 && toPixels.M31 - reach <= batch.Width && toPixels.M32 + reach >= 0 && toPixels.M32 - reach <= batch.Height;
    }

    /// <summary>
    /// How an annulus about an object's origin meets the viewport: not at all, all round, or in
    /// some directions only. Directions are told in the object's own angles; the test is
    /// conservative by a pixel, so a skipped column never holds a pixel of the viewport.
    /// </summary>
    private readonly struct ViewWindow
    {
        private const float Turn = 2 * MathF.PI;
        public readonly bool Hidden;
        public readonly bool All;
        // Pixel angle (y down) = _phi0 + _sense × object angle, for a transform that scales evenly.
        private readonly float _phi0;
        private readonly float _sense;
        private readonly Angles _visible;
        private readonly int _count;

        [InlineArray(10)]
        private struct Angles
        {
            private float _first;
        }

        public ViewWindow(TriangleBatch batch, in Num.Matrix3x2 m, float innerUnits, float outerUnits)
        {
            float w = batch.Width, h = batch.Height;
            if (w <= 0 || h <= 0) { All = true; return; }
            float cx = m.M31, cy = m.M32;
            var ax = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
            var ay = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
            var r0 = innerUnits * MathF.Min(ax, ay) - 1;
            var r3 = outerUnits * MathF.Max(ax, ay) + 1;
            var dx = MathF.Max(0, MathF.Max(-cx, cx - w));
            var dy = MathF.Max(0, MathF.Max(-cy, cy - h));
            var fx = MathF.Max(cx, w - cx);
            var fy = MathF.Max(cy, h - cy);
            if (dx * dx + dy * dy > r3 * r3 || (r0 > 0 && fx * fx + fy * fy < r0 * r0)) { Hidden = true; return; }
            var even = MathF.Abs(ax - ay) <= 1e-3f * ax && MathF.Abs(m.M11 * m.M21 + m.M12 * m.M22) <= 1e-3f * ax * ay;
            if (!even) { All = true; return; }
            _sense = m.M11 * m.M22 - m.M12 * m.M21 >= 0 ? 1 : -1;
            _phi0 = MathF.Atan2(m.M12, m.M11);
            if (cx >= 0 && cx <= w && cy >= 0 && cy <= h)
            {
                if (r0 <= MathF.Min(MathF.Min(cx, w - cx), MathF.Min(cy, h - cy))) { All = true; return; }
                // Seen where the ray from the centre is still inside the viewport at the inner radius:
                // everywhere but within acos(d / r0) of the normal of an edge at distance d < r0.
                Span<float> hidden = stackalloc float[8];
                var n = 0;
                Edge(hidden, ref n, w - cx, 0, r0);
                Edge(hidden, ref n, h - cy, MathF.PI / 2, r0);
                Edge(hidden, ref n, cx, MathF.PI, r0);
                Edge(hidden, ref n, cy, 3 * MathF.PI / 2, r0);
                _count = Complement(hidden[..n], ref _visible);
                if (_count == 0) Hidden = true;
                return;
            }
            // From outside, the viewport fills less than half a turn: only directions between its corners.
            var toMiddle = MathF.Atan2(h / 2 - cy, w / 2 - cx);
            float lo = 0, hi = 0;
            for (var i = 0; i < 4; i++)
            {
                var a = Wrap(MathF.Atan2((i < 2 ? 0 : h) - cy, (i % 2 == 0 ? 0 : w) - cx) - toMiddle);
                lo = MathF.Min(lo, a);
                hi = MathF.Max(hi, a);
            }
            _visible[0] = Positive(toMiddle + lo);
            _visible[1] = _visible[0] + (hi - lo);
            _count = 1;
        }

        /// <summary>Whether any direction of the wedge, in object angles, is seen.</summary>
        public bool Sees(float fromAngle, float toAngle)
        {
            var a = _phi0 + _sense * fromAngle;
            var b = _phi0 + _sense * toAngle;
            var lo = Positive(MathF.Min(a, b));
            var hi = lo + MathF.Abs(b - a);
            for (var i = 0; i < _count; i++)
            {
                float vlo = _visible[2 * i], vhi = _visible[2 * i + 1];
                if ((lo <= vhi && hi >= vlo) || (lo + Turn <= vhi && hi + Turn >= vlo) || (lo - Turn <= vhi && hi - Turn >= vlo)) return true;
            }
            return false;
        }

        private static void Edge(Span<float> hidden, ref int n, float distance, float normal, float r0)
        {
            if (distance >= r0) return;
            var half = MathF.Acos(MathF.Max(-1, distance / r0));
            hidden[n++] = Positive(normal - half);
            hidden[n++] = Positive(normal - half) + 2 * half;
        }

        /// <summary>The directions outside the hidden intervals (each [from, from + width], from in [0, 2π)).</summary>
        private static int Complement(Span<float> hidden, ref Angles visible)
        {
            var k = hidden.Length / 2;
            if (k == 0)
            {
                visible[0] = 0;
                visible[1] = Turn;
                return 1;
            }
            // Sort the intervals by their start (four at most).
            for (var i = 1; i < k; i++)
                for (var j = i; j > 0 && hidden[2 * j] < hidden[2 * j - 2]; j--)
                {
                    (hidden[2 * j], hidden[2 * j - 2]) = (hidden[2 * j - 2], hidden[2 * j]);
                    (hidden[2 * j + 1], hidden[2 * j - 1]) = (hidden[2 * j - 1], hidden[2 * j + 1]);
                }
            var count = 0;
            var reached = hidden[1];
            for (var i = 1; i < k; i++)
            {
                if (hidden[2 * i] > reached)
                {
                    visible[2 * count] = reached;
                    visible[2 * count + 1] = hidden[2 * i];
                    count++;
                }
                reached = MathF.Max(reached, hidden[2 * i + 1]);
            }
            // The gap that runs past a full turn back to the first start.
            if (hidden[0] + Turn > reached)
            {
                visible[2 * count] = reached;
                visible[2 * count + 1] = hidden[0] + Turn;
                count++;
            }
            return count;
        }

        private static float Wrap(float a) => a - Turn * MathF.Floor((a + MathF.PI) / Turn);
        private static float Positive(float a) => a - Turn * MathF.Floor(a / Turn);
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
