using RingRun.Engine;
using Num = System.Numerics;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace RingRun.Desktop.Rendering;

/// <summary>
/// Triangles for the world's effects: trails as soft ribbons (solid along the middle, clear at
/// both edges) and particles as discs with streaks. Everything is written straight into the
/// batch; nothing is allocated.
/// </summary>
public static class EffectMesh
{
    private static readonly XVector2 WhiteUv = new(0.5f, 0.5f);
    // Where the ramp samples pure white: a streak drawn there joins its particle's disc in one draw call.
    private static readonly XVector2 RampWhiteUv = XVector2.One;
    // Four vertices a point; the head and every kept point must fit in one batch.
    private const int MaxTrailPoints = TriangleBatch.MaxVertices / 4 - 1;
    // Share of a trail's width drawn solid; the rest fades to clear at each edge.
    private const float SolidCore = 0.45f;

    /// <summary>
    /// A trail from its object's position back to its oldest point, in world space under
    /// <paramref name="view"/>; with <paramref name="solid"/> its gradient gives the opacity only,
    /// in that colour (the colour-safe palette).
    /// </summary>
    public static void Trail(TriangleBatch batch, in Num.Matrix3x2 view, TrailRenderer trail, Engine.Color tint, Engine.Color? solid = null)
    {
        var points = Math.Min(trail.PointCount, MaxTrailPoints);
        if (points == 0 || tint.A <= 0) return;
        var head = trail.Transform.Position;
        var count = points + 1;
        batch.Reserve(batch.White, 4 * count, 18 * (count - 1));
        var normal = Num.Vector2.Zero;
        for (var k = 0; k < count; k++)
        {
            var p = k == 0 ? head : trail.GetPoint(k - 1);
            var before = k <= 1 ? head : trail.GetPoint(k - 2);
            var after = k + 1 < count ? trail.GetPoint(k) : p;
            var along = before - after;
            // Where points coincide the ribbon keeps the last good direction.
            if (along.LengthSquared() > 1e-12f)
            {
                along = Num.Vector2.Normalize(along);
                normal = new Num.Vector2(-along.Y, along.X);
            }
            var age = k == 0 ? 0f : trail.GetAge(k - 1);
            var half = (trail.StartWidth + (trail.EndWidth - trail.StartWidth) * age) / 2;
            var color = Premultiplied(Multiply(Recolour(trail.ColorGradient.Evaluate(age), solid), tint));
            batch.Vertex(ToPixels(view, p + normal * half), XColor.Transparent, WhiteUv);
            batch.Vertex(ToPixels(view, p + normal * (half * SolidCore)), color, WhiteUv);
            batch.Vertex(ToPixels(view, p - normal * (half * SolidCore)), color, WhiteUv);
            batch.Vertex(ToPixels(view, p - normal * half), XColor.Transparent, WhiteUv);
        }
        for (var k = 0; k < count - 1; k++)
        {
            var a = 4 * k;
            for (var row = 0; row < 3; row++)
            {
                batch.Triangle(a + row, a + row + 1, a + row + 4);
                batch.Triangle(a + row + 1, a + row + 5, a + row + 4);
            }
        }
    }

    /// <summary>Every live particle of the system, its streak first, in world space under <paramref name="view"/>.</summary>
    public static void Particles(TriangleBatch batch, in Num.Matrix3x2 view, ParticleSystem system, Engine.Color tint, Engine.Color? solid = null)
    {
        if (tint.A <= 0) return;
        var trails = system.Trails;
        for (var i = 0; i < system.ParticleCount; i++)
        {
            system.GetParticle(i, out var position, out var velocity, out var age, out var flown);
            var size = system.SizeAt(age);
            if (!(size > 0)) continue;
            var color = Premultiplied(Multiply(Recolour(system.ColorAt(age), solid), tint));
            if (color.A == 0) continue;
            if (trails.Enabled && trails.Lifetime > 0 && velocity.LengthSquared() > 1e-12f)
            {
                var tail = position - velocity * MathF.Min(flown, trails.Lifetime);
                var dir = Num.Vector2.Normalize(velocity);
                var side = new Num.Vector2(-dir.Y, dir.X) * (size * trails.WidthRatio / 2);
                batch.Reserve(batch.Ramp, 3, 3);
                batch.Vertex(ToPixels(view, position + side), color, RampWhiteUv);
                batch.Vertex(ToPixels(view, position - side), color, RampWhiteUv);
                batch.Vertex(ToPixels(view, tail), XColor.Transparent, RampWhiteUv);
                batch.Triangle(0, 1, 2);
            }
            var toPixels = Num.Matrix3x2.CreateTranslation(position) * view;
            ShapeMesh.Arc(batch, toPixels, 0, size / 2, 0, 360, color);
        }
    }

    private static Engine.Color Recolour(Engine.Color c, Engine.Color? solid) => solid is { } s ? new(s.R, s.G, s.B, c.A) : c;

    private static Engine.Color Multiply(Engine.Color a, Engine.Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static XColor Premultiplied(Engine.Color c)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        return new XColor(c.R * a, c.G * a, c.B * a, a);
    }

    private static XVector2 ToPixels(in Num.Matrix3x2 m, Num.Vector2 p) =>
        new(p.X * m.M11 + p.Y * m.M21 + m.M31, p.X * m.M12 + p.Y * m.M22 + m.M32);
}
