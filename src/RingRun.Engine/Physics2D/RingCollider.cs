namespace RingRun.Engine;

/// <summary>The outline of a circle (no area): it touches what crosses its line.</summary>
public sealed class RingCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    protected override float LocalBound => Radius;
}
