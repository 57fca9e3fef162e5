namespace RingRun.Engine;

/// <summary>A filled disk.</summary>
public sealed class CircleCollider() : Collider(ColliderShape.Circle)
{
    public float Radius { get; set; } = 0.5f;
    protected override float LocalBound => Radius;
}
