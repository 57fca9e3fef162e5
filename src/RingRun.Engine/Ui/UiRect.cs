using System.Numerics;

namespace RingRun.Engine;

/// <summary>
/// Places an object on the UI canvas, a 1080 × 1920 reference screen (y grows downwards)
/// that the host scales to the window. The rectangle is anchored to a point of the parent's
/// rectangle (or the canvas): <see cref="Anchor"/> in 0..1, then offset by <see cref="Position"/>
/// and placed by its <see cref="Pivot"/>.
/// </summary>
public sealed class UiRect : Component
{
    public const float CanvasWidth = 1080f;
    public const float CanvasHeight = 1920f;

    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; } = new(100, 100);
    /// <summary>Stretch to the parent's rectangle instead of using <see cref="Size"/>.</summary>
    public bool Stretch { get; set; }

    /// <summary>The rectangle on the canvas: left, top, width, height in reference pixels.</summary>
    public (float X, float Y, float W, float H) CanvasRect
    {
        get
        {
            var parent = Transform.Parent?.GameObject.GetComponent<UiRect>();
            var (px, py, pw, ph) = parent != null ? parent.CanvasRect : (0f, 0f, CanvasWidth, CanvasHeight);
            if (Stretch) return (px + Position.X, py + Position.Y, pw, ph);
            var ax = px + Anchor.X * pw + Position.X;
            var ay = py + Anchor.Y * ph + Position.Y;
            return (ax - Pivot.X * Size.X, ay - Pivot.Y * Size.Y, Size.X, Size.Y);
        }
    }

    public bool Contains(Vector2 canvasPoint)
    {
        var (x, y, w, h) = CanvasRect;
        return canvasPoint.X >= x && canvasPoint.X <= x + w && canvasPoint.Y >= y && canvasPoint.Y <= y + h;
    }
}
