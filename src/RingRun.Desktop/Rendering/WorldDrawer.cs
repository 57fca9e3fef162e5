using Microsoft.Xna.Framework.Graphics;
using RingRun.Engine;
using Num = System.Numerics;

namespace RingRun.Desktop.Rendering;

/// <summary>
/// The world's renderers as triangles: collected in scene order, drawn by sorting order under
/// the camera's view. What lies wholly outside the viewport is not tessellated (the arcs'
/// mesh itself skips what cannot be seen). Needs no device: with a counting batch and no
/// pictures it is the drawing work the processor does each frame.
/// </summary>
public sealed class WorldDrawer(TriangleBatch batch, Func<string, Texture2D?> textures)
{
    private readonly struct WorldItem(int order, int index, Renderer renderer) : IComparable<WorldItem>
    {
        public readonly int Order = order;
        public readonly int Index = index;
        public readonly Renderer Renderer = renderer;

        public int CompareTo(WorldItem other) => Order != other.Order ? Order.CompareTo(other.Order) : Index.CompareTo(other.Index);
    }

    private WorldItem[] _world = new WorldItem[256];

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

        for (var i = 0; i < count; i++)
        {
            var r = _world[i].Renderer;
            _world[i] = default;
            var color = SceneDrawer.Premultiplied(r.Color);
            if (color.A == 0) continue;
            // Trails and particles hold world positions already.
            if (r is TrailRenderer trail) { EffectMesh.Trail(batch, view, trail, r.Color); continue; }
            if (r is ParticleSystem particles) { EffectMesh.Particles(batch, view, particles, r.Color); continue; }
            var toPixels = r.Transform.LocalToWorld * view;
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
                    if (!ShapeMesh.QuadMayShow(batch, toPixels, sprite.Size.X, sprite.Size.Y)) break;
                    var texture = textures(sprite.Sprite);
                    if (texture != null) ShapeMesh.Sprite(batch, texture, toPixels, sprite.Size.X, sprite.Size.Y, color);
                    break;
            }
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
