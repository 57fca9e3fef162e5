using System.Numerics;

namespace RingRun.Engine;

/// <summary>
/// Position, rotation about the screen axis (degrees, counter-clockwise) and scale, relative
/// to the parent. World values are derived on demand and cached until this transform or one
/// of its ancestors changes.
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
    private bool _dirty = true;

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
        set { _localPosition = value; MarkDirty(); }
    }

    /// <summary>Degrees about the screen axis.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Matrix3x2 LocalToWorld
    {
        get
        {
            if (_dirty) Derive();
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
            if (parent._dirty) parent.Derive();
            _world = local * parent._world;
            _worldRotation = _localRotation + parent._worldRotation;
            _lossyScale = _localScale * parent._lossyScale;
            _root = parent._root;
        }
        _dirty = false;
    }

    /// <summary>The top of this transform's chain (itself when it has no parent).</summary>
    public Transform Root
    {
        get
        {
            if (_dirty) Derive();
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
            if (_dirty) Derive();
            return _worldRotation;
        }
        set => LocalRotation = Parent == null ? value : value - Parent.Rotation;
    }

    /// <summary>The product of the chain's scales; exact while no ancestor mixes rotation with uneven scale.</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (_dirty) Derive();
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
        MarkDirty();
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
        _dirty = true;
    }

    private void MarkDirty()
    {
        if (_dirty) return;
        _dirty = true;
        foreach (var c in _children) c.MarkDirtyForce();
    }

    private void MarkDirtyForce()
    {
        _dirty = true;
        foreach (var c in _children) c.MarkDirtyForce();
    }
}
