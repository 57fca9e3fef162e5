namespace RingRun.Engine;

/// <summary>A filled rectangle centred on the offset, turned with the object.</summary>
public sealed class BoxCollider : Collider
{
    public float Width { get; set; } = 1f;
    public float Height { get; set; } = 1f;
    protected override float LocalBound => 0.5f * MathF.Sqrt(Width * Width + Height * Height);
}
