using Microsoft.Xna.Framework.Graphics;
using RingRun.Engine;
using RingRun.Presentation;
using Num = System.Numerics;
using XColor = Microsoft.Xna.Framework.Color;

namespace RingRun.Desktop.Rendering;

/// <summary>
/// The world's renderers as triangles: collected in scene order, drawn by sorting order under
/// the camera's view. What lies wholly outside the viewport is not tessellated (the arcs'
/// mesh itself skips what cannot be seen). Needs no device: with a counting batch and no
/// pictures it is the drawing work the processor does each frame. With the colour-safe
/// setting, hazards, pickups and the player are drawn in the palette's colours, hazards with a
/// dark edge and pickups inside a white ring (<see cref="ColourSafePalette"/>).
/// </summary>
public sealed class WorldDrawer(TriangleBatch batch, Func<string, Texture2D?> textures, Func<string, Texture2D?>? monochrome = null)
{
    private readonly struct WorldItem(int order, int index, Renderer renderer) : IComparable<WorldItem>
    {
        public readonly int Order = order;
        public readonly int Index = index;
        public readonly Renderer Renderer = renderer;

        public int CompareTo(WorldItem other) => Order != other.Order ? Order.CompareTo(other.Order) : Index.CompareTo(other.Index);
    }

    private WorldItem[] _world = new WorldItem[256];

    // The sort is the runtime's generic code over this value type, compiled at its first call: on a worker, before the first frame.
    static WorldDrawer() => WarmUp.OnWorker(static () =>
    {
        var items = new WorldItem[40];
        for (var i = 0; i < items.Length; i++) items[i] = new WorldItem((i * 7919) % 13, items.Length - i, null!);
        Array.Sort(items, 0, items.Length);
    });

    /// <summary>World to viewport pixels (y down) through the camera, its shake included.</summary>
    public static Num.Matrix3x2 View(Camera camera, int vw, int vh)
    {
        var scale = vh / (2 * camera.OrthographicSize);
        var roll = (camera.Transform.Rotation + camera.ShakeRotation) * MathF.PI / 180f;
        return Num.Matrix3x2.CreateTranslation(-camera.ViewCenter)
            * Num.Matrix3x2.CreateRotation(-roll)
            * Num.Matrix3x2.CreateScale(scale, -scale)
            * Num.Matrix3x2.CreateTranslation(vw / 2f, vh / 2f);
    }

    public void Draw(Scene scene, Camera camera, int vw, int vh)
    {
        if (!(camera.OrthographicSize > 0)) return;
        var count = Collect(scene);
        if (count == 0) return;
        Array.Sort(_world, 0, count);
        var view = View(camera, vw, vh);
        var safe = scene.Settings.ColourSafe;

        for (var i = 0; i < count; i++)
        {
            var r = _world[i].Renderer;
            _world[i] = default;
            var color = SceneDrawer.Premultiplied(r.Color);
            if (color.A == 0) continue;
            var role = safe ? ColourSafePalette.RoleOf(r.GameObject) : PaletteRole.None;
            Engine.Color? solid = role == PaletteRole.None ? null : ColourSafePalette.ColourOf(role);
            // Trails and particles hold world positions already.
            if (r is TrailRenderer trail) { EffectMesh.Trail(batch, view, trail, r.Color, solid); continue; }
            if (r is ParticleSystem particles) { EffectMesh.Particles(batch, view, particles, r.Color, solid); continue; }
            var toPixels = r.Transform.LocalToWorld * view;
            if (role != PaletteRole.None)
            {
                DrawInPalette(r, role, toPixels);
                continue;
            }
            switch (r)
            {
                case ShapeRenderer s when s.Shape == ShapeKind.Circle:
                    ShapeMesh.Arc(batch, toPixels, 0, s.OuterRadius, 0, 360, color);
                    break;
                case ShapeRenderer s when s.Shape == ShapeKind.ArcPiece:
                    ShapeMesh.Arc(batch, toPixels, s.InnerRadius, s.OuterRadius, s.StartAngle, s.Sweep, color);
                    break;
                case ShapeRenderer s:
                    ShapeMesh.Box(batch, toPixels, s.Width, s.Height, color);
                    break;
                case SpriteRenderer sprite:
                    DrawSprite(sprite, toPixels, textures(sprite.Sprite), color);
                    break;
            }
        }
    }

    private void DrawSprite(SpriteRenderer sprite, in Num.Matrix3x2 toPixels, Texture2D? texture, XColor color)
    {
        var side = MathF.Max(sprite.Size.X, sprite.Size.Y);
        if (!ShapeMesh.QuadMayShow(batch, toPixels, side + 4 * sprite.OutlineWidth, side + 4 * sprite.OutlineWidth)) return;
        if (texture != null) ShapeMesh.Sprite(batch, texture, toPixels, sprite.Size.X, sprite.Size.Y, color);
        if (sprite.OutlineWidth > 0)
        {
            // Just clear of the picture, so the ring reads as a mark round it, not part of it.
            var inner = side / 2 + sprite.OutlineWidth * 0.5f;
            ShapeMesh.Arc(batch, toPixels, inner, inner + sprite.OutlineWidth, 0, 360, SceneDrawer.Premultiplied(sprite.OutlineColor));
        }
    }

    /// <summary>One colour per role, and never colour alone: hazards get a dark edge, pickups a white ring.</summary>
    private void DrawInPalette(Renderer r, PaletteRole role, in Num.Matrix3x2 toPixels)
    {
        var alpha = r.Color.A;
        var fill = SceneDrawer.Premultiplied(ColourSafePalette.ColourOf(role).WithAlpha(alpha));
        switch (r)
        {
            case ShapeRenderer s when role == PaletteRole.Hazard:
                var edge = SceneDrawer.Premultiplied(ColourSafePalette.HazardOutline.WithAlpha(alpha));
                switch (s.Shape)
                {
                    case ShapeKind.ArcPiece:
                        var e = (s.OuterRadius - s.InnerRadius) * ColourSafePalette.HazardOutlineShare;
                        var ends = s.Sweep >= 360 ? 0 : e / MathF.Max(s.OuterRadius, 1e-3f) * 180f / MathF.PI;
                        ShapeMesh.Arc(batch, toPixels, s.InnerRadius - e, s.OuterRadius + e, s.StartAngle - ends, s.Sweep + 2 * ends, edge);
                        ShapeMesh.Arc(batch, toPixels, s.InnerRadius, s.OuterRadius, s.StartAngle, s.Sweep, fill);
                        break;
                    case ShapeKind.Circle:
                        ShapeMesh.Arc(batch, toPixels, 0, s.OuterRadius * (1 + ColourSafePalette.HazardOutlineShare), 0, 360, edge);
                        ShapeMesh.Arc(batch, toPixels, 0, s.OuterRadius, 0, 360, fill);
                        break;
                    default:
                        var b = MathF.Min(s.Width, s.Height) * ColourSafePalette.HazardOutlineShare;
                        ShapeMesh.Box(batch, toPixels, s.Width + 2 * b, s.Height + 2 * b, edge);
                        ShapeMesh.Box(batch, toPixels, s.Width, s.Height, fill);
                        break;
                }
                break;
            case ShapeRenderer s:
                if (s.Shape == ShapeKind.ArcPiece) ShapeMesh.Arc(batch, toPixels, s.InnerRadius, s.OuterRadius, s.StartAngle, s.Sweep, fill);
                else if (s.Shape == ShapeKind.Circle) ShapeMesh.Arc(batch, toPixels, 0, s.OuterRadius, 0, 360, fill);
                else ShapeMesh.Box(batch, toPixels, s.Width, s.Height, fill);
                break;
            case SpriteRenderer sprite:
                var picture = monochrome?.Invoke(sprite.Sprite) ?? textures(sprite.Sprite);
                DrawSprite(sprite, toPixels, picture, fill);
                if (role == PaletteRole.Pickup)
                {
                    var side = MathF.Max(sprite.Size.X, sprite.Size.Y);
                    var ring = side * ColourSafePalette.PickupRingShare;
                    ShapeMesh.Arc(batch, toPixels, side / 2, side / 2 + ring, 0, 360,
                        SceneDrawer.Premultiplied(ColourSafePalette.PickupOutline.WithAlpha(alpha)));
                }
                break;
        }
    }

    private int Collect(Scene scene)
    {
        var count = 0;
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsAlive || !o.ActiveInHierarchy || o.GetComponent<UiRect>() != null) continue;
            var components = o.Components;
            for (var j = 0; j < components.Count; j++)
            {
                if (components[j] is not (ShapeRenderer or SpriteRenderer or TrailRenderer or ParticleSystem) || !components[j].Enabled) continue;
                var r = (Renderer)components[j];
                if (count == _world.Length) Array.Resize(ref _world, count * 2);
                _world[count] = new WorldItem(r.SortingOrder, count, r);
                count++;
            }
        }
        return count;
    }
}
