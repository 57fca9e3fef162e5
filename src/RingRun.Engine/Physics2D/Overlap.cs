using System.Numerics;

namespace RingRun.Engine;

/// <summary>
/// Exact overlap tests between the collider shapes in world space. Touching counts as
/// overlapping. Pairs of shapes without area on both sides that the game never needs
/// (piece against piece, piece against box or ring) do not overlap.
/// </summary>
public static class Overlap
{
    // Pairs of shapes the exact test can find overlapping; the others never are.
    private static readonly bool[,] Testable =
    {
        //            none   circle ring   box    piece
        /* none   */ { false, false, false, false, false },
        /* circle */ { false, true,  true,  true,  true },
        /* ring   */ { false, true,  true,  true,  false },
        /* box    */ { false, true,  true,  true,  false },
        /* piece  */ { false, true,  false, false, false },
    };

    // Angles are compared with this much room, so rounding never turns a touch into a miss.
    private const float AngleSlackDegrees = 0.05f;

    /// <summary>
    /// The broad phase, on shapes refreshed for the step: false only when the exact test is
    /// sure to say no. Concentric rings are told apart by their bounds and their holes (a shape
    /// wholly inside another's hole), an arc piece also by its sweep.
    /// </summary>
    internal static bool MayOverlap(in BroadShape a, in BroadShape b)
    {
        if (!Testable[(int)a.Shape, (int)b.Shape]) return false;
        var d2 = Vector2.DistanceSquared(a.Center, b.Center);
        if (d2 > Sq(Loose(a.Bound + b.Bound))) return false;
        if (a.Hole <= 0 && b.Hole <= 0) return true;
        var d = MathF.Sqrt(d2);
        if (Loose(d + b.Bound) < a.Hole || Loose(d + a.Bound) < b.Hole) return false;
        if (a.Shape == ColliderShape.ArcPiece) return WithinSweep(a, b.Center, b.Bound, d);
        if (b.Shape == ColliderShape.ArcPiece) return WithinSweep(b, a.Center, a.Bound, d);
        return true;
    }

    /// <summary>Whether a disk at the given distance from the piece's centre can reach into its sweep.</summary>
    private static bool WithinSweep(in BroadShape piece, Vector2 center, float radius, float distance)
    {
        var sweep = piece.Sweep;
        if (sweep >= 360f - 2 * AngleSlackDegrees || distance <= radius) return true;
        if (sweep < 0f) sweep = 0f;
        var d = center - piece.Center;
        var half = MathF.Asin(MathF.Min(1f, radius / distance)) * (180f / MathF.PI) + AngleSlackDegrees;
        var rel = Wrap360(MathF.Atan2(d.Y, d.X) * (180f / MathF.PI) - piece.SweepStart);
        return rel <= sweep + half || rel >= 360f - half;
    }

    public static bool Test(Collider a, Collider b)
    {
        if (Vector2.DistanceSquared(a.WorldCenter, b.WorldCenter) > Sq(a.BoundRadius + b.BoundRadius) && a is not BoxCollider && b is not BoxCollider)
            return false;
        return (a, b) switch
        {
            (CircleCollider c, _) => CircleAgainst(a.WorldCenter, c.Radius * a.WorldScale, b),
            (_, CircleCollider c) => CircleAgainst(b.WorldCenter, c.Radius * b.WorldScale, a),
            (RingCollider r, BoxCollider box) => RingBox(a.WorldCenter, r.Radius * a.WorldScale, box),
            (BoxCollider box, RingCollider r) => RingBox(b.WorldCenter, r.Radius * b.WorldScale, box),
            (RingCollider r1, RingCollider r2) => RingRing(a, r1, b, r2),
            (BoxCollider b1, BoxCollider b2) => BoxBox(b1, b2),
            _ => false,
        };
    }

    private static bool CircleAgainst(Vector2 center, float radius, Collider other) => other switch
    {
        CircleCollider c => Vector2.DistanceSquared(center, other.WorldCenter) <= Sq(radius + c.Radius * other.WorldScale),
        RingCollider r => MathF.Abs(Vector2.Distance(center, other.WorldCenter) - r.Radius * other.WorldScale) <= radius,
        BoxCollider b => DistanceToBox(center, b) <= radius,
        ArcPieceCollider p => DistanceToArcPiece(center, p) <= radius,
        _ => false,
    };

    private static bool RingRing(Collider a, RingCollider r1, Collider b, RingCollider r2)
    {
        var d = Vector2.Distance(a.WorldCenter, b.WorldCenter);
        var ra = r1.Radius * a.WorldScale;
        var rb = r2.Radius * b.WorldScale;
        return d <= ra + rb && d >= MathF.Abs(ra - rb);
    }

    /// <summary>A circle's line meets a filled box unless the box lies wholly inside the circle or wholly outside it.</summary>
    private static bool RingBox(Vector2 center, float radius, BoxCollider box)
    {
        if (DistanceToBox(center, box) > radius) return false;
        return FarthestBoxCorner(center, box) >= radius;
    }

    private static bool BoxBox(BoxCollider a, BoxCollider b)
    {
        Span<Vector2> ca = stackalloc Vector2[4];
        Span<Vector2> cb = stackalloc Vector2[4];
        Corners(a, ca);
        Corners(b, cb);
        return !Separated(ca, cb, a.WorldRotationRad) && !Separated(ca, cb, a.WorldRotationRad + MathF.PI / 2)
            && !Separated(ca, cb, b.WorldRotationRad) && !Separated(ca, cb, b.WorldRotationRad + MathF.PI / 2);
    }

    private static bool Separated(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b, float angle)
    {
        var axis = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float minA = float.MaxValue, maxA = float.MinValue, minB = float.MaxValue, maxB = float.MinValue;
        for (var i = 0; i < 4; i++)
        {
            var pa = Vector2.Dot(a[i], axis);
            var pb = Vector2.Dot(b[i], axis);
            minA = MathF.Min(minA, pa); maxA = MathF.Max(maxA, pa);
            minB = MathF.Min(minB, pb); maxB = MathF.Max(maxB, pb);
        }
        return maxA < minB || maxB < minA;
    }

    private static void Corners(BoxCollider b, Span<Vector2> into)
    {
        var (hx, hy) = Half(b);
        var cos = MathF.Cos(b.WorldRotationRad);
        var sin = MathF.Sin(b.WorldRotationRad);
        var i = 0;
        for (var sx = -1; sx <= 1; sx += 2)
            for (var sy = -1; sy <= 1; sy += 2)
            {
                var x = sx * hx;
                var y = sy * hy;
                into[i++] = b.WorldCenter + new Vector2(cos * x - sin * y, sin * x + cos * y);
            }
    }

    private static (float, float) Half(BoxCollider b)
    {
        var s = b.Transform.LossyScale;
        return (MathF.Abs(0.5f * b.Width * s.X), MathF.Abs(0.5f * b.Height * s.Y));
    }

    private static Vector2 ToBoxSpace(Vector2 p, BoxCollider b)
    {
        var d = p - b.WorldCenter;
        var cos = MathF.Cos(-b.WorldRotationRad);
        var sin = MathF.Sin(-b.WorldRotationRad);
        return new Vector2(cos * d.X - sin * d.Y, sin * d.X + cos * d.Y);
    }

    public static float DistanceToBox(Vector2 p, BoxCollider b)
    {
        var (hx, hy) = Half(b);
        var q = ToBoxSpace(p, b);
        var dx = MathF.Max(MathF.Abs(q.X) - hx, 0);
        var dy = MathF.Max(MathF.Abs(q.Y) - hy, 0);
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    private static float FarthestBoxCorner(Vector2 p, BoxCollider b)
    {
        var (hx, hy) = Half(b);
        var q = ToBoxSpace(p, b);
        var dx = MathF.Abs(q.X) + hx;
        var dy = MathF.Abs(q.Y) + hy;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>Distance from a point to the filled annular sector (0 inside it).</summary>
    public static float DistanceToArcPiece(Vector2 p, ArcPieceCollider piece) =>
        DistanceToArcPiece(p, piece.WorldCenter, piece.WorldScale, piece.WorldRotationRad, piece.InnerRadius, piece.OuterRadius, piece.StartAngle, piece.Sweep);

    /// <summary>The same, for a piece given by its world centre, scale and rotation (a model of the scene has no colliders).</summary>
    public static float DistanceToArcPiece(Vector2 p, Vector2 worldCenter, float worldScale, float worldRotationRad, float innerRadius, float outerRadius, float startAngle, float sweep)
    {
        var s = worldScale;
        var inner = MathF.Min(innerRadius, outerRadius) * s;
        var outer = MathF.Max(innerRadius, outerRadius) * s;
        var d = p - worldCenter;
        var rho = d.Length();
        if (sweep >= 360f) return Radial(rho, inner, outer);
        if (sweep <= 0f) sweep = 0f;

        var start = worldRotationRad * (180f / MathF.PI) + startAngle;
        var angle = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
        var rel = Wrap360(angle - start);
        if (rho > 0 && rel <= sweep) return Radial(rho, inner, outer);

        // Outside the sweep: the nearest point lies on one of the two straight ends.
        var a0 = start * (MathF.PI / 180f);
        var a1 = (start + sweep) * (MathF.PI / 180f);
        return MathF.Min(ToEnd(d, a0, inner, outer), ToEnd(d, a1, inner, outer));
    }

    private static float Radial(float rho, float inner, float outer) =>
        rho < inner ? inner - rho : rho > outer ? rho - outer : 0f;

    private static float ToEnd(Vector2 d, float angle, float inner, float outer)
    {
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var t = Math.Clamp(Vector2.Dot(d, dir), inner, outer);
        return Vector2.Distance(d, dir * t);
    }

    /// <summary>An angle in degrees folded into [0, 360).</summary>
    public static float Wrap360(float degrees)
    {
        var r = degrees % 360f;
        if (r < 0) r += 360f;
        return r >= 360f ? 0f : r;
    }

    private static float Sq(float x) => x * x;

    /// <summary>A length grown by more than float rounding, so a shape that only touches is never rejected.</summary>
    private static float Loose(float x) => x * 1.0001f + 1e-5f;
}

/// <summary>
/// A collider's shape in the world as of its last refresh, packed: the physics keeps these side
/// by side for each layer, so rejecting a pair touches neither collider object.
/// </summary>
internal readonly struct BroadShape
{
    public readonly Vector2 Center;
    /// <summary>The x scale of the chain, unsigned: shapes scale by it.</summary>
    public readonly float Scale;
    public readonly float RotationRad;
    /// <summary>Radius around the centre that holds the whole shape.</summary>
    public readonly float Bound;
    /// <summary>Radius around the centre inside which the shape has nothing (a ring's hole).</summary>
    public readonly float Hole;
    /// <summary>An arc piece's world start angle in degrees, and its sweep; unused for other shapes.</summary>
    public readonly float SweepStart;
    public readonly float Sweep;
    public readonly ColliderShape Shape;
    /// <summary>The top of the collider's object tree: colliders of one tree never meet.</summary>
    public readonly Transform Root;

    private BroadShape(Vector2 center, float scale, float rotationRad, float bound, float hole, float sweepStart, float sweep, ColliderShape shape, Transform root)
    {
        Center = center;
        Scale = scale;
        RotationRad = rotationRad;
        Bound = bound;
        Hole = hole;
        SweepStart = sweepStart;
        Sweep = sweep;
        Shape = shape;
        Root = root;
    }

    /// <summary>The world shape of a collider with these settings, where its transform stands now.</summary>
    public static BroadShape Of(in ShapeSettings s, Transform t)
    {
        t.World(out var world, out var degrees, out var lossy, out var root);
        var center = Vector2.Transform(s.Offset, world);
        var scale = MathF.Abs(lossy.X);
        var rotation = degrees * (MathF.PI / 180f);
        float bound;
        if (s.Shape == ColliderShape.Box)
        {
            // A box takes both scales, so its bound does too.
            var w = s.A * lossy.X;
            var h = s.B * lossy.Y;
            bound = 0.5f * MathF.Sqrt(w * w + h * h);
        }
        else bound = s.Bound * scale;
        var piece = s.Shape == ColliderShape.ArcPiece;
        return new BroadShape(center, scale, rotation, bound, s.Hole * scale,
            piece ? rotation * (180f / MathF.PI) + s.A : 0f, piece ? s.B : 0f, s.Shape, root);
    }
}
