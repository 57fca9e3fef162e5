using System.Numerics;

namespace RingRun.Engine;

/// <summary>
/// Position, rotation about the screen axis (degrees, counter-clockwise) and scale, relative
/// to the parent. World values are derived on demand and cached until this transform or one
/// of its ancestors changes. A change only counts itself up, so moving an object never walks
/// its children; a cached value is checked against the count of its own changes and the
/// derivation of its parent it was made from.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector2 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;
    private Matrix3x2 _world = Matrix3x2.Identity;
    // Derived with the matrix under the same dirty flag: the chain's summed rotation and
    // product of scales (summed and multiplied from this end, as the chain walk did) and its root.
    private float _worldRotation;
    private Vector3 _lossyScale = Vector3.One;
    private Transform _root;
    // Changes to the local values or the parent, the count as of the last derivation, the
    // derivations of this transform, and the parent's as of this one's last.
    private int _changes;
    private int _derivedAt = -1;
    private int _derivations;
    private int _parentDerivations;

    internal Transform(GameObject owner)
    {
        GameObject = owner;
        _root = this;
    }

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    internal List<Transform> ChildList => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Vector2 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; _changes++; }
    }

    /// <summary>Degrees about the screen axis.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; _changes++; }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; _changes++; }
    }

    public Matrix3x2 LocalToWorld
    {
        get
        {
            if (!Current()) Derive();
            return _world;
        }
    }

    private void Derive()
    {
        var local = Matrix3x2.CreateScale(_localScale.X, _localScale.Y)
            * Matrix3x2.CreateRotation(_localRotation * MathF.PI / 180f)
            * Matrix3x2.CreateTranslation(_localPosition);
        var parent = Parent;
        if (parent == null)
        {
            _world = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
            _root = this;
        }
        else
        {
            if (!parent.Current()) parent.Derive();
            _world = local * parent._world;
            _worldRotation = _localRotation + parent._worldRotation;
            _lossyScale = _localScale * parent._lossyScale;
            _root = parent._root;
            _parentDerivations = parent._derivations;
        }
        _derivedAt = _changes;
        _derivations++;
    }

    /// <summary>Nothing in the chain changed since this transform's world values were derived.</summary>
    private bool Current()
    {
        var t = this;
        while (t._derivedAt == t._changes)
        {
            var parent = t.Parent;
            if (parent == null) return true;
            if (parent._derivations != t._parentDerivations) return false;
            t = parent;
        }
        return false;
    }

    /// <summary>The world values at once, for the physics' refresh of a collider's shape.</summary>
    internal void World(out Matrix3x2 world, out float rotation, out Vector3 lossyScale, out Transform root)
    {
        if (!Current()) Derive();
        world = _world;
        rotation = _worldRotation;
        lossyScale = _lossyScale;
        root = _root;
    }

    /// <summary>The top of this transform's chain (itself when it has no parent).</summary>
    public Transform Root
    {
        get
        {
            if (!Current()) Derive();
            return _root;
        }
    }

    public Vector2 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            if (Parent == null) { LocalPosition = value; return; }
            Matrix3x2.Invert(Parent.LocalToWorld, out var inv);
            LocalPosition = Vector2.Transform(value, inv);
        }
    }

    /// <summary>World rotation in degrees (the sum of the chain's rotations).</summary>
    public float Rotation
    {
        get
        {
            if (!Current()) Derive();
            return _worldRotation;
        }
        set => LocalRotation = Parent == null ? value : value - Parent.Rotation;
    }

    /// <summary>The product of the chain's scales; exact while no ancestor mixes rotation with uneven scale.</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (!Current()) Derive();
            return _lossyScale;
        }
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);

    public void SetParent(Transform? parent, bool keepWorld = false)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant");
        var world = Position;
        var rot = Rotation;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        _changes++;
        if (keepWorld) { Position = world; Rotation = rot; }
        GameObject.ParentChanged();
    }

    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public string Path => Parent == null ? GameObject.Name : Parent.Path + "/" + GameObject.Name;

    internal void DetachChild(Transform child) => _children.Remove(child);

    /// <summary>For a pooled clone rebuilt in build order: as the loader leaves a new object under its parent.</summary>
    internal void ResetForReuse(Transform? parent, Vector2 position, float rotation, Vector3 scale)
    {
        _children.Clear();
        Parent = parent;
        parent?._children.Add(this);
        _localPosition = position;
        _localRotation = rotation;
        _localScale = scale;
        _changes++;
    }
}
