namespace RingRun.Engine;

/// <summary>The size in pixels of the screen the scene is shown on; the host keeps it current.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1080;
    public int Height { get; set; } = 1920;
}
