/*
 * Supplies a disk's radius as its unscaled bound, repacking a registered collider whenever it is
 * set.
 */
namespace RingRun.Engine;

/// <summary>A filled disk.</summary>
public sealed class CircleCollider() : Collider(ColliderShape.Circle)
{
    public float Radius { get; set { field = value; ShapeChanged(); } } = 0.5f;
    protected override float LocalBound => Radius;
}
