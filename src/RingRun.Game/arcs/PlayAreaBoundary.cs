using RingRun.Engine;

namespace RingRun.Arcs;

/// <summary>
/// Fits the boundary's box to the camera's visible area (plus a margin) before the first
/// frame, so arcs are removed just after they have grown past the screen's corners.
/// Sits after the camera in the scene so the camera is fitted first.
/// </summary>
public sealed class PlayAreaBoundary : Component
{
    private float _margin = 0.2f;

    protected override void Start()
    {
        var box = GetComponent<BoxCollider>();
        var camera = Scene.MainCamera;
        if (box == null || camera == null) return;
        var half = camera.HalfExtents;
        box.Width = 2 * half.X + 2 * _margin;
        box.Height = 2 * half.Y + 2 * _margin;
        Transform.Position = camera.Transform.Position;
    }
}
