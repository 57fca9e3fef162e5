using RingRun.Engine;

namespace RingRun;

/// <summary>Loads the game's content folder and builds the running scene from it.</summary>
public static class GameBoot
{
    /// <summary>The loader's view of this game: its component types and asset kinds.</summary>
    public static ContentSetup Setup() => new ContentSetup { NeedsStateGraph = true }
        .AddAssembly(typeof(GameBoot).Assembly)
        .AddKind<Director.Scenario>("scenarios")
        .AddKind<Director.Biom>("bioms");

    /// <summary>Reads and checks the content files; faults are in the library's errors.</summary>
    public static ContentLibrary LoadContent(string contentDir, ContentSetup? setup = null) => ContentLibrary.Load(contentDir, setup ?? Setup());

    /// <summary>
    /// Every fault the game's start would find in a content folder, in the order found: the
    /// files', then the components' own rules. None means the game starts.
    /// </summary>
    public static IReadOnlyList<ContentError> Check(string contentDir, ContentSetup? setup = null, bool editorPreview = false) =>
        SceneLoader.Check(LoadContent(contentDir, setup), new SceneOptions(Seed: 0, EditorPreview: editorPreview));

    /// <summary>
    /// Loads content and starts a scene, playing around each faulty value (each fault logged);
    /// throws <see cref="ContentLoadException"/> listing every fault when nothing playable can be built.
    /// </summary>
    public static Scene Load(string contentDir, string? dataDir = null, int? seed = null, bool editorPreview = false) =>
        SceneLoader.Load(LoadContent(contentDir), new SceneOptions(seed, dataDir, editorPreview));

    /// <summary>The content folder beside the program, or the repository's when run from a build folder.</summary>
    public static string FindContentDir(string? start = null)
    {
        var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory);
        for (var d = dir; d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "scene.json"))) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}
