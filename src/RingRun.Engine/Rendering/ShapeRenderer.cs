namespace RingRun.Engine;

public enum ShapeKind
{
    /// <summary>A filled disk of <see cref="ShapeRenderer.OuterRadius"/>.</summary>
    Circle,
    /// <summary>An annular sector: inner and outer radius, start angle and sweep in degrees.</summary>
    ArcPiece,
    /// <summary>A rectangle of <see cref="ShapeRenderer.Width"/> by <see cref="ShapeRenderer.Height"/>.</summary>
    Box,
}

/// <summary>
/// A flat shape in object space. The host turns arc pieces into triangle meshes fine enough
/// for their size on screen, so they stay crisp at every scale.
/// </summary>
public sealed class ShapeRenderer : Renderer
{
    public ShapeKind Shape { get; set; } = ShapeKind.Circle;
    public float InnerRadius { get; set; }
    public float OuterRadius { get; set; } = 0.5f;
    /// <summary>Degrees, counter-clockwise from the object's x axis.</summary>
    public float StartAngle { get; set; }
    /// <summary>Degrees; 360 is a full ring.</summary>
    public float Sweep { get; set; } = 360f;
    public float Width { get; set; } = 1f;
    public float Height { get; set; } = 1f;
}
