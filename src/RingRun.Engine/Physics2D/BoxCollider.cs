using System.Numerics;

namespace RingRun.Engine;

/// <summary>A filled rectangle centred on the offset, turned with the object.</summary>
public sealed class BoxCollider() : Collider(ColliderShape.Box)
{
    public float Width { get; set; } = 1f;
    public float Height { get; set; } = 1f;
    protected override float LocalBound => 0.5f * MathF.Sqrt(Width * Width + Height * Height);

    // A box takes both scales, so its bound does too.
    private protected override float WorldBound(Vector3 lossyScale)
    {
        var w = Width * lossyScale.X;
        var h = Height * lossyScale.Y;
        return 0.5f * MathF.Sqrt(w * w + h * h);
    }
}
