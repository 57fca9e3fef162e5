namespace RingRun.Engine;

/// <summary>
/// An annular sector: between the inner and outer radius, from the start angle
/// counter-clockwise through the sweep (degrees, in object space). A sweep of 360 or more is
/// a full ring.
/// </summary>
public sealed class ArcPieceCollider() : Collider(ColliderShape.ArcPiece)
{
    public float InnerRadius { get; set { field = value; ShapeChanged(); } } = 0.45f;
    public float OuterRadius { get; set { field = value; ShapeChanged(); } } = 0.5f;
    public float StartAngle { get; set { field = value; ShapeChanged(); } }
    public float Sweep { get; set { field = value; ShapeChanged(); } } = 90f;
    protected override float LocalBound => MathF.Max(InnerRadius, OuterRadius);
    protected override float LocalHole => MathF.Max(0f, MathF.Min(InnerRadius, OuterRadius));
    private protected override float PackedA => StartAngle;
    private protected override float PackedB => Sweep;
}
