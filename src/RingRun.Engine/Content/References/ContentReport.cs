namespace RingRun.Engine;

/// <summary>
/// Where a component's own rules (<see cref="IContentRules"/>) write their faults. A fault is
/// placed at the component in its file ("content/scene.json: $.objects[1].components[0]._bioms: …"),
/// or, for a run's content, at an address such as "/Dawn/warmup/scenario#2".
/// </summary>
public sealed class ContentReport
{
    private readonly List<ContentError> _faults;

    internal ContentReport(ContentLibrary content, List<ContentError> faults)
    {
        Content = content;
        _faults = faults;
    }

    public ContentLibrary Content { get; }

    internal string File { get; set; } = "";
    internal string Path { get; set; } = "";

    /// <summary>A fault of one of the component's fields (a field's name, or a path below it: "_bioms[2]").</summary>
    public void Field(string field, string reason) => _faults.Add(new ContentError(File, $"{Path}.{field}", reason));

    /// <summary>A fault of one of the component's fields after which nothing playable can be built: the game refuses to start.</summary>
    public void UnplayableField(string field, string reason) => _faults.Add(new ContentError(File, $"{Path}.{field}", reason) { Unplayable = true });

    /// <summary>A fault of the component as a whole.</summary>
    public void Component(string reason) => _faults.Add(new ContentError(File, Path, reason));

    /// <summary>A fault of a field of another component of the scene (a label's text), placed at that component in its file.</summary>
    public void FieldOf(Component component, string field, string reason)
    {
        var obj = component.GameObject;
        var i = obj.ComponentList.IndexOf(component);
        if (obj.Def is not { } def || i < 0 || i >= def.Components.Count) { _faults.Add(new ContentError("", $"{obj.Name}.{field}", reason)); return; }
        _faults.Add(new ContentError(def.File, $"{def.Components[i].Path}.{field}", reason));
    }

    /// <summary>A fault at a place of an asset's own file ("$.message" of a biom).</summary>
    public void AssetField(object asset, string path, string reason) =>
        _faults.Add(new ContentError(Content.FileOf(asset) ?? "", path, reason));

    /// <summary>A fault of the run's content at its address ("/B/C/S/arc#3").</summary>
    public void Address(string address, string reason) => _faults.Add(new ContentError("", address, reason));

    /// <summary>Whether a field of the component (or a place below it: "_bioms[2]") gave a name that named nothing; that fault is already reported.</summary>
    public bool IsNameMissing(string field) => Content.IsNameMissing(File, $"{Path}.{field}");

    /// <summary>The name a reference of an asset gave that named nothing ("$.arcs[3].arcPrefab"), or null when it was left empty.</summary>
    public string? NameMissingAt(object asset, string path) => Content.NameMissingAt(asset, path);
}
