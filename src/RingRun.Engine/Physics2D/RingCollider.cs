namespace RingRun.Engine;

/// <summary>The outline of a circle (no area): it touches what crosses its line.</summary>
public sealed class RingCollider() : Collider(ColliderShape.Ring)
{
    public float Radius { get; set { field = value; ShapeChanged(); } } = 0.5f;
    protected override float LocalBound => MathF.Abs(Radius);
    protected override float LocalHole => MathF.Abs(Radius);
}
