namespace RingRun.Engine;

/// <summary>A named object tree cloned at run time. Its file is templates/&lt;name&gt;.json.</summary>
public sealed class Template
{
    internal Template(string name, ContentLibrary library)
    {
        Name = name;
        Library = library;
    }

    public string Name { get; }
    public ContentLibrary Library { get; }
    public ObjectDef? Root { get; internal set; }
    public bool IsLoaded => Root != null;

    /// <summary>
    /// The values the content gives the root's first component of type <typeparamref name="T"/>,
    /// on a copy that belongs to no object (references to objects stay empty): for showing what
    /// a template looks like without making it. Null when the root has no such component.
    /// </summary>
    public T? ReadRootComponent<T>() where T : Component => Root == null ? null : ReadComponent<T>(Root);

    /// <summary>As <see cref="ReadRootComponent{T}"/>, for any object of the template's tree (a child's collider).</summary>
    public T? ReadComponent<T>(ObjectDef def) where T : Component
    {
        foreach (var cd in def.Components)
        {
            if (!typeof(T).IsAssignableFrom(cd.Type)) continue;
            var component = (T)Activator.CreateInstance(cd.Type, nonPublic: true)!;
            foreach (var f in cd.Fields)
            {
                if (f.Paths != null) continue;
                f.Set(component, f.Read(Library));
            }
            return component;
        }
        return null;
    }

    internal GameObject Build(Scene scene, List<GameObject> batch)
    {
        if (Root == null) throw new InvalidOperationException($"template \"{Name}\" has no content");
        return ObjectBuilder.Build(scene, Root, batch, this);
    }

    public override string ToString() => Name;
}
