using System.Numerics;

namespace RingRun.Engine;

/// <summary>
/// A trigger area in object space, moved, turned and scaled with its transform. Shapes
/// scale by the transform's x scale (our objects scale evenly); a box also takes its own
/// width and height. Contacts are found on the fixed step and reported to both objects.
/// </summary>
public abstract class Collider : Component
{
    private static int _nextId;

    protected Collider() => Id = Interlocked.Increment(ref _nextId);

    internal int Id { get; }
    public Vector2 Offset { get; set; }

    // World shape, refreshed once per fixed step before any pair is tested.
    internal Vector2 WorldCenter;
    internal float WorldScale;
    internal float WorldRotationRad;
    internal float BoundRadius;
    internal GameObject Root = null!;

    internal void Refresh()
    {
        var t = Transform;
        WorldCenter = t.TransformPoint(Offset);
        WorldScale = MathF.Abs(t.LossyScale.X);
        WorldRotationRad = t.Rotation * (MathF.PI / 180f);
        BoundRadius = LocalBound * WorldScale;
        var r = t;
        while (r.Parent != null) r = r.Parent;
        Root = r.GameObject;
    }

    /// <summary>Radius around the centre that holds the whole shape, before scale.</summary>
    protected abstract float LocalBound { get; }
}
