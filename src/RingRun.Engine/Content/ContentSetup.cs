using System.Reflection;

namespace RingRun.Engine;

/// <summary>What a game tells the loader: where its component types live and which asset kinds it has.</summary>
public sealed class ContentSetup
{
    public List<Assembly> Assemblies { get; } = [typeof(Component).Assembly];
    /// <summary>Asset kinds, each in a folder of its own; an asset may name assets of any kind and templates.</summary>
    public List<(Type Type, string Folder)> AssetKinds { get; } = new();
    public string SceneFile { get; set; } = "scene.json";
    public string TemplateFolder { get; set; } = "templates";
    /// <summary>The game's scene must have a state graph (its flow); an editor preview never needs one.</summary>
    public bool NeedsStateGraph { get; set; }

    public ContentSetup AddAssembly(Assembly assembly)
    {
        if (!Assemblies.Contains(assembly)) Assemblies.Add(assembly);
        return this;
    }

    public ContentSetup AddKind<T>(string folder) where T : class, IContentAsset
    {
        AssetKinds.Add((typeof(T), folder));
        return this;
    }
}
