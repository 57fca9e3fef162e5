namespace RingRun.Engine;

/// <summary>A filled disk.</summary>
public sealed class CircleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    internal override ColliderShape Shape => ColliderShape.Circle;
    protected override float LocalBound => Radius;
}
