using RingRun.Engine;

namespace RingRun.Presentation;

/// <summary>Fits a fixed width of the world across the screen, once, before the first frame.</summary>
public sealed class CameraResizer : Component
{
    private float _screenWidth = 6f;

    protected override void Start()
    {
        var camera = Scene.MainCamera;
        if (camera == null) { Log.Error("CameraResizer: the scene has no camera"); return; }
        float height = Scene.Screen.Height;
        float width = Scene.Screen.Width;
        if (width <= 0 || height <= 0) return;
        camera.OrthographicSize = _screenWidth * (height / width) * 0.5f;
    }
}
