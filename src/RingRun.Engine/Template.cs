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

    internal GameObject Build(Scene scene, List<GameObject> batch)
    {
        if (Root == null) throw new InvalidOperationException($"template \"{Name}\" has no content");
        return ObjectBuilder.Build(scene, Root, batch, this);
    }

    public override string ToString() => Name;
}
