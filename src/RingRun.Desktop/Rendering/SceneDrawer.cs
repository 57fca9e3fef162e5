using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using RingRun.Engine;
using RingRun.Presentation;
using Num = System.Numerics;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace RingRun.Desktop.Rendering;

/// <summary>
/// Draws a scene into the letterboxed viewport, one batched pass per layer: background
/// colour, sky, world renderers (by sorting order, then scene order), UI (hierarchy order,
/// the same order the scene's hit test treats as top-most last).
/// </summary>
public sealed class SceneDrawer : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly TriangleBatch _batch;
    private readonly TextureCache _textures;
    private readonly TextDrawer _text;
    private readonly WorldDrawer _world;

    private Log? _log;
    private bool _drewFirstFrame;

    /// <param name="log">Where its faults are told; null until <see cref="Log"/> is set.</param>
    public SceneDrawer(GraphicsDevice device, string contentRoot, Log? log, PictureDecoder? decoded = null)
    {
        _device = device;
        _batch = new TriangleBatch(device);
        _textures = new TextureCache(device, contentRoot, decoded);
        _text = new TextDrawer(contentRoot);
        _world = new WorldDrawer(_batch, _textures.Get, _textures.GetMonochrome);
        Log = log;
    }

    /// <summary>Where the drawer tells of a picture or font it cannot use; a missing font is told once, to the first log set.</summary>
    public Log? Log
    {
        get => _log;
        set
        {
            if (value != null && _log == null && _text.Fault != null) value.Error(_text.Fault);
            _log = value;
            _textures.Log = value;
        }
    }

    /// <summary>
    /// While the window waits on the content: the device compiles what the batch draws with,
    /// and the pictures decoded so far are handed to it, until <paramref name="stop"/> says the
    /// wait is over. Nothing of it is seen: the first frame clears the screen.
    /// </summary>
    public void Prepare(Func<bool> stop)
    {
        var pp = _device.PresentationParameters;
        _batch.WarmUp(pp.BackBufferWidth, pp.BackBufferHeight);
        if (!stop()) _batch.WarmUpColour(pp.BackBufferWidth, pp.BackBufferHeight);
        _textures.Preload(stop);
    }

    public void Draw(Scene scene, Rectangle viewport)
    {
        var pp = _device.PresentationParameters;
        var full = new Rectangle(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        var camera = scene.MainCamera is { IsAlive: true } c ? c : null;
        var backgroundColor = camera?.BackgroundColor ?? Engine.Color.Black;
        if (scene.Settings.ColourSafe) backgroundColor = ColourSafePalette.Background(backgroundColor);
        var background = Opaque(backgroundColor);
        var letterboxed = viewport != full;
        // The first frame is drawn by one program; the second compiles the other, before its clear (then this does nothing).
        var first = !_drewFirstFrame;
        if (!first) _batch.WarmUpColour(pp.BackBufferWidth, pp.BackBufferHeight);
        _drewFirstFrame = true;

        _device.Viewport = new Viewport(full);
        _device.Clear(letterboxed ? XColor.Black : background);
        _device.Viewport = new Viewport(viewport);
        _batch.ResetStats();
        _batch.Begin(viewport.Width, viewport.Height);
        if (letterboxed)
            _batch.Quad(_batch.White, XVector2.Zero, new XVector2(viewport.Width, 0), new XVector2(0, viewport.Height),
                new XVector2(viewport.Width, viewport.Height), background, XVector2.Zero, XVector2.One);

        DrawSky(scene, viewport.Width, viewport.Height);
        _batch.Flush();
        if (camera != null) _world.Draw(scene, camera, viewport.Width, viewport.Height);
        if (camera != null && scene.IsEditorPreview) DrawGizmos(scene.DrawGizmos(), camera, viewport.Width, viewport.Height);
        _batch.Flush();
        DrawUi(scene, viewport.Width, viewport.Height);
        _batch.Submit();
        // The first frame waits on nothing that can come later.
        if (!first) _text.ReadyNext(_device);
        _device.Viewport = new Viewport(full);
    }

    /// <summary>Another scene's UI (a viewer's controls) over what was drawn last, without clearing it.</summary>
    public void DrawUiOver(Scene scene, Rectangle viewport)
    {
        var pp = _device.PresentationParameters;
        _device.Viewport = new Viewport(viewport);
        _batch.Begin(viewport.Width, viewport.Height);
        DrawUi(scene, viewport.Width, viewport.Height);
        _batch.Submit();
        _device.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
    }

    private void DrawSky(Scene scene, int vw, int vh)
    {
        var sky = FindSky(scene);
        if (sky == null || sky.Tint.A <= 0) return;
        var tint = scene.Settings.ColourSafe ? sky.Tint.WithAlpha(MathF.Min(sky.Tint.A, ColourSafePalette.SkyOpacity)) : sky.Tint;
        var texture = _textures.Get(sky.Texture);
        if (texture == null) return;
        // Big enough that its shorter side spans the viewport's diagonal: covered at any turn.
        var diagonal = MathF.Sqrt((float)vw * vw + (float)vh * vh);
        var k = diagonal / Math.Min(texture.Width, texture.Height);
        var hw = texture.Width * k / 2;
        var hh = texture.Height * k / 2;
        var toPixels = Num.Matrix3x2.CreateRotation(sky.Rotation * MathF.PI / 180f)
            * Num.Matrix3x2.CreateScale(1, -1)
            * Num.Matrix3x2.CreateTranslation(vw / 2f, vh / 2f);
        ShapeMesh.Sprite(_batch, texture, toPixels, 2 * hw, 2 * hh, Premultiplied(tint));
    }

    private static SkyBackground? FindSky(Scene scene)
    {
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsAlive || !o.ActiveInHierarchy) continue;
            var s = o.GetComponent<SkyBackground>();
            if (s is { Enabled: true }) return s;
        }
        return null;
    }

    /// <summary>A designer preview's guide lines and spheres, over the world, two pixels wide.</summary>
    private void DrawGizmos(Gizmos gizmos, Camera camera, int vw, int vh)
    {
        if (!(camera.OrthographicSize > 0)) return;
        var view = WorldDrawer.View(camera, vw, vh);
        var pixelsPerUnit = vh / (2 * camera.OrthographicSize);
        var lines = gizmos.Lines;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var a = Num.Vector2.Transform(line.From, view);
            var b = Num.Vector2.Transform(line.To, view);
            var d = b - a;
            var length = d.Length();
            if (length < 1e-3f) continue;
            var n = new Num.Vector2(-d.Y, d.X) / length;
            var color = Premultiplied(line.Color);
            _batch.Quad(_batch.White, ToX(a + n), ToX(b + n), ToX(a - n), ToX(b - n), color, XVector2.Zero, XVector2.One);
        }
        var circles = gizmos.Circles;
        for (var i = 0; i < circles.Count; i++)
        {
            var circle = circles[i];
            var toPixels = Num.Matrix3x2.CreateTranslation(circle.Center) * view;
            var inner = circle.Filled ? 0 : MathF.Max(0, circle.Radius - 2 / pixelsPerUnit);
            ShapeMesh.Arc(_batch, toPixels, inner, circle.Radius, 0, 360, Premultiplied(circle.Color));
        }
    }

    private static XVector2 ToX(Num.Vector2 v) => new(v.X, v.Y);

    /// <summary>How far a held control sinks on each side, as a share of its size.</summary>
    private const float HeldInset = 0.035f;

    private void DrawUi(Scene scene, int vw, int vh)
    {
        var sx = vw / UiRect.CanvasWidth;
        var sy = vh / UiRect.CanvasHeight;
        var focused = scene.Input.Focused;
        var objects = scene.InHierarchyOrder();
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsAlive || !o.ActiveInHierarchy) continue;
            var rect = o.GetComponent<UiRect>();
            if (rect == null) continue;
            var (cx, cy, cw, ch) = rect.CanvasRect;
            float x = cx * sx, y = cy * sy, w = cw * sx, h = ch * sy;
            var owner = OwningButton(o);
            var dimmed = owner is { Interactable: false };
            if (owner is { IsHeld: true })
            {
                // A held control sinks a little, label and all, so a held key shows on screen too.
                x += w * HeldInset;
                y += h * HeldInset;
                w *= 1 - 2 * HeldInset;
                h *= 1 - 2 * HeldInset;
            }
            var components = o.Components;
            for (var j = 0; j < components.Count; j++)
            {
                if (components[j] is not Renderer { Enabled: true } r) continue;
                var color = Premultiplied(r.Color);
                if (color.A == 0) continue;
                // A button that cannot be pressed shows it, label included.
                if (dimmed) color = new XColor(color.R / 2, color.G / 2, color.B / 2, color.A);
                else if (owner is { IsHeld: true } && r is UiImage) color = Lit(color);
                if (r is UiImage image)
                {
                    var texture = image.Sprite.Length > 0 ? _textures.Get(image.Sprite) : _batch.White;
                    if (texture == null) continue;
                    if (image.UseSpriteMesh && image.Sprite.Length > 0) DrawFitted(texture, x, y, w, h, color);
                    else ShapeMesh.RoundedRect(_batch, texture, x, y, w, h, image.CornerRadius * sy, color);
                    if (owner != null && owner == focused && owner.GameObject == o) DrawFocus(x, y, w, h, image.CornerRadius * sy, sy);
                }
                else if (r is TextLabel label)
                {
                    _text.Draw(_batch, label, x, y, w, h, sy, color, scene.Settings.TextScale);
                }
            }
        }
    }

    /// <summary>The sprite at its own proportions, centred in the rectangle.</summary>
    private void DrawFitted(Texture2D texture, float x, float y, float w, float h, XColor color)
    {
        var k = MathF.Min(w / texture.Width, h / texture.Height);
        var tw = texture.Width * k;
        var th = texture.Height * k;
        var left = x + (w - tw) / 2;
        var top = y + (h - th) / 2;
        _batch.Quad(texture, new XVector2(left, top), new XVector2(left + tw, top), new XVector2(left, top + th),
            new XVector2(left + tw, top + th), color, XVector2.Zero, XVector2.One);
    }

    /// <summary>The button an object draws: its own, or its parent's for a button's label.</summary>
    private static Button? OwningButton(GameObject o) => o.GetComponent<Button>() ?? o.Transform.Parent?.GameObject.GetComponent<Button>();

    /// <summary>The highlight of the button Enter presses: a white frame just outside it, with a dark rim so it reads on light buttons too.</summary>
    private void DrawFocus(float x, float y, float w, float h, float radius, float sy)
    {
        var gap = 10 * sy;
        var thick = MathF.Max(2, 8 * sy);
        ShapeMesh.RoundedFrame(_batch, x - gap - thick, y - gap - thick, w + 2 * (gap + thick), h + 2 * (gap + thick),
            radius + gap + thick, thick, XColor.White);
        ShapeMesh.RoundedFrame(_batch, x - gap, y - gap, w + 2 * gap, h + 2 * gap, radius + gap, MathF.Max(1, 3 * sy), new XColor(0, 0, 0, 0.55f));
    }

    /// <summary>A pressed control's colour: brighter and more opaque.</summary>
    private static XColor Lit(XColor c)
    {
        var a = MathF.Min(1, c.A / 255f + 0.3f);
        var k = a / MathF.Max(1e-3f, c.A / 255f);
        return new XColor(MathF.Min(a, c.R / 255f * k + 0.15f * a), MathF.Min(a, c.G / 255f * k + 0.15f * a), MathF.Min(a, c.B / 255f * k + 0.15f * a), a);
    }

    internal static XColor Premultiplied(Engine.Color c)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        return new XColor(c.R * a, c.G * a, c.B * a, a);
    }

    private static XColor Opaque(Engine.Color c) => new(c.R, c.G, c.B, 1f);

    public void Dispose()
    {
        _text.Dispose();
        _textures.Dispose();
        _batch.Dispose();
    }
}
