namespace RingRun.Engine;

/// <summary>A filled rectangle centred on the offset, turned with the object.</summary>
public sealed class BoxCollider() : Collider(ColliderShape.Box)
{
    public float Width { get; set { field = value; ShapeChanged(); } } = 1f;
    public float Height { get; set { field = value; ShapeChanged(); } } = 1f;
    protected override float LocalBound => 0.5f * MathF.Sqrt(Width * Width + Height * Height);

    private protected override float PackedA => Width;
    private protected override float PackedB => Height;
}
