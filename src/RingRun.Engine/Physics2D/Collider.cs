using System.Numerics;

namespace RingRun.Engine;

/// <summary>
/// A trigger area in object space, moved, turned and scaled with its transform. Shapes
/// scale by the transform's x scale (our objects scale evenly); a box also takes its own
/// width and height. Contacts are found on the fixed step and reported to both objects,
/// for colliders on layers that meet (<see cref="CollisionLayers"/>).
/// </summary>
public abstract class Collider : Component
{
    private string _layer = CollisionLayers.Default;

    private protected Collider(ColliderShape shape) => Shape = shape;

    public Vector2 Offset
    {
        get;
        set { field = value; ShapeChanged(); }
    }

    /// <summary>The collision layer by name; it decides which other colliders this one is tested against.</summary>
    public string Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            if (Registration != 0) Scene.Physics.LayerChanged(this);
        }
    }

    internal readonly ColliderShape Shape;

    // Bookkeeping of the physics: the number of this registration (0 while not registered; a
    // new one each time, so contacts of an earlier registration can never be mistaken for
    // this one's), the layer's number and the place in that layer's list.
    internal int Registration;
    internal int LayerIndex;
    internal int Slot;

    // World shape, refreshed once per fixed step before any pair is tested.
    internal Vector2 WorldCenter;
    internal float WorldScale;
    internal float WorldRotationRad;
    /// <summary>Radius around the world centre that holds the whole shape.</summary>
    internal float BoundRadius;
    /// <summary>Radius around the world centre inside which the shape has nothing (a ring's hole).</summary>
    internal float HoleRadius;
    /// <summary>The top of the collider's object tree as of the refresh.</summary>
    internal Transform Root = null!;

    internal void Refresh() => Refresh(Transform);

    /// <summary>The same, given the collider's own transform (the physics keeps it at hand).</summary>
    internal void Refresh(Transform t) => SetWorld(BroadShape.Of(Packed(), t));

    /// <summary>Takes a world shape the physics worked out from this collider's packed settings.</summary>
    internal void SetWorld(in BroadShape world)
    {
        WorldCenter = world.Center;
        WorldScale = world.Scale;
        WorldRotationRad = world.RotationRad;
        BoundRadius = world.Bound;
        HoleRadius = world.Hole;
        Root = world.Root;
    }

    /// <summary>The settings the world shape is made from, as the physics keeps them packed.</summary>
    internal ShapeSettings Packed() => new(Shape, Offset, LocalBound, LocalHole, PackedA, PackedB);

    // A box's width and height, an arc piece's start angle and sweep; nothing for the others.
    private protected virtual float PackedA => 0f;
    private protected virtual float PackedB => 0f;

    /// <summary>Every setting the world shape is made from says so, so the physics' packed copy never goes stale.</summary>
    private protected void ShapeChanged()
    {
        if (Registration != 0) Scene.Physics.Repack(this);
    }

    /// <summary>Radius around the centre that holds the whole shape, before scale.</summary>
    protected abstract float LocalBound { get; }

    /// <summary>Radius around the centre with nothing of the shape inside, before scale.</summary>
    protected virtual float LocalHole => 0f;
}

/// <summary>
/// A collider's own settings that its world shape is made from, kept packed by the physics so
/// that refreshing a shape reads only its transform, not the collider.
/// </summary>
internal readonly record struct ShapeSettings(ColliderShape Shape, Vector2 Offset, float Bound, float Hole, float A, float B);

/// <summary>The kinds of collider, for the overlap tests' table.</summary>
internal enum ColliderShape
{
    /// <summary>An emptied slot of the physics' lists: meets nothing.</summary>
    None,
    Circle,
    Ring,
    Box,
    ArcPiece,
}
