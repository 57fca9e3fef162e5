using System.Numerics;

namespace RingRun.Engine;

/// <summary>
/// The orthographic camera: half the visible height in world units and the colour behind
/// everything. A shake offsets the view without moving the camera's own transform, so the
/// camera is exactly where it was once the shake has died away.
/// </summary>
public sealed class Camera : Component
{
    [ContentRange(0, 100_000, AboveMin = true)]
    public float OrthographicSize { get; set; } = 5f;
    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.15f, 1f);
    /// <summary>Added to the view by shakes; not part of the transform.</summary>
    public Vector2 ShakeOffset { get; set; }
    public float ShakeRotation { get; set; }

    public Vector2 ViewCenter => Transform.Position + ShakeOffset;

    /// <summary>Half extents of the visible world rectangle for the scene's screen.</summary>
    public Vector2 HalfExtents
    {
        get
        {
            var s = Scene.Screen;
            var aspect = s.Height > 0 ? (float)s.Width / s.Height : 1f;
            return new Vector2(OrthographicSize * aspect, OrthographicSize);
        }
    }
}
