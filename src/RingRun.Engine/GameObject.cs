namespace RingRun.Engine;

/// <summary>
/// A named, tagged object of the scene with a transform and components. After destruction
/// <see cref="IsAlive"/> is false; code that keeps references tests that instead of catching.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    internal GameObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public Scene Scene { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => _components;
    // The list itself, for engine loops: walking it allocates no enumerator.
    internal List<Component> ComponentList => _components;
    public bool IsAlive { get; internal set; } = true;
    /// <summary>Set by Destroy; the object still runs until the end of the frame.</summary>
    public bool IsDestroying { get; internal set; }
    /// <summary>Objects made from a template remember which one.</summary>
    public Template? Template { get; internal set; }

    internal bool Woken;
    /// <summary>The definition it was built from, when built from content.</summary>
    internal ObjectDef? Def;
    /// <summary>The pooled clone it belongs to, when spawned.</summary>
    internal PooledTree? Pooled;
    /// <summary>Its place in the scene's object list, so destroying it empties that place in O(1).</summary>
    internal int ObjectSlot = -1;

    /// <summary>Back to what a fresh build from the definition makes, before waking.</summary>
    internal void ResetForReuse(ObjectDef def, Template template)
    {
        IsAlive = true;
        IsDestroying = false;
        Woken = false;
        Name = def.Name;
        Tag = def.Tag;
        _activeSelf = def.Active;
        Template = template;
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        var was = ActiveInHierarchy;
        _activeSelf = value;
        var now = ActiveInHierarchy;
        if (was != now) Scene.HierarchyActiveChanged(this, now);
    }

    internal void SetActiveSilently(bool value) => _activeSelf = value;

    internal void ParentChanged() => Scene.ParentChanged(this);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
        Scene.ComponentAdded(component);
        return component;
    }

    /// <summary>Adds without waking: the loader wakes a whole batch together.</summary>
    internal void AddComponentUnwoken(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t) into.Add(t);
        foreach (var child in Transform.ChildList)
            child.GameObject.GetComponentsInChildren(into, includeInactive);
    }

    public override string ToString() => Name;
}
