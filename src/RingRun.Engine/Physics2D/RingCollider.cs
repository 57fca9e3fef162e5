namespace RingRun.Engine;

/// <summary>The outline of a circle (no area): it touches what crosses its line.</summary>
public sealed class RingCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    internal override ColliderShape Shape => ColliderShape.Ring;
    protected override float LocalBound => MathF.Abs(Radius);
    protected override float LocalHole => MathF.Abs(Radius);
}
