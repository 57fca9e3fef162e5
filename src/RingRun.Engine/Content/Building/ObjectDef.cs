using System.Numerics;

namespace RingRun.Engine;

/// <summary>An object as the content describes it: what a scene load or a template clone builds.</summary>
public sealed class ObjectDef
{
    public string Name { get; set; } = "Object";
    public string Tag { get; set; } = "Untagged";
    public bool Active { get; set; } = true;
    public Vector2 Position { get; set; }
    public float Rotation { get; set; }
    public Vector3 Scale { get; set; } = Vector3.One;
    public List<ComponentDef> Components { get; } = new();
    public List<ObjectDef> Children { get; } = new();
    public ObjectDef? Parent { get; internal set; }
    /// <summary>The file and JSON path the object was read from, for faults ("content/scene.json", "$.objects[3]").</summary>
    public string File { get; internal set; } = "";
    public string Path { get; internal set; } = "";

    /// <summary>The child below this one at a slash-separated path; "." or "" is this object.</summary>
    public ObjectDef? Find(string path)
    {
        if (path is "" or ".") return this;
        var def = this;
        foreach (var part in path.Split('/'))
        {
            ObjectDef? next = null;
            foreach (var c in def.Children) if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            def = next;
        }
        return def;
    }
}
