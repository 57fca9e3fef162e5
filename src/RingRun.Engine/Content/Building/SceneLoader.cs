namespace RingRun.Engine;

/// <summary>Options of a scene load beyond its content.</summary>
/// <param name="Settings">The settings to use instead of reading the data folder's (a replay is shown with a copy of the player's).</param>
public sealed record SceneOptions(int? Seed = null, string? DataDirectory = null, bool EditorPreview = false, Settings? Settings = null);

/// <summary>
/// Turns loaded content into a running scene: clears the statics of any earlier scene,
/// constructs every object and component, applies the field values, builds the state graph,
/// asks every component with rules of its own (<see cref="IContentRules"/>) and checks that
/// each manager is there once. Every faulty value was left out on the way (its default stands
/// in), so the scene is woken (Awake all, OnEnable all; Starts run before the first frame) with
/// each fault logged, unless a fault leaves nothing playable. The game's start and the content
/// check both build this way, so they report the same faults.
/// </summary>
public static class SceneLoader
{
    /// <summary>
    /// Builds and wakes the scene, each fault an error line of its log and in
    /// <see cref="Scene.ContentFaults"/>; throws <see cref="ContentLoadException"/> listing every
    /// fault when one of them leaves nothing playable (<see cref="ContentError.Unplayable"/>).
    /// </summary>
    public static Scene Load(ContentLibrary content, SceneOptions? options = null)
    {
        var (scene, batch, faults) = Build(content, options);
        if (faults.Exists(f => f.Unplayable)) throw new ContentLoadException(faults);
        scene.ContentFaults = faults;
        foreach (var f in faults) scene.Log.Error(f.ToString());
        scene.Wake(batch);
        return scene;
    }

    /// <summary>Every fault of the content, the loader's and the components' own, as a load would find them; nothing is woken.</summary>
    public static IReadOnlyList<ContentError> Check(ContentLibrary content, SceneOptions? options = null) => Build(content, options).Faults;

    private static (Scene Scene, List<GameObject> Batch, List<ContentError> Faults) Build(ContentLibrary content, SceneOptions? options)
    {
        options ??= new SceneOptions();
        var faults = new List<ContentError>(content.Errors);
        StaticState.Reset(content.Setup.Assemblies);
        var scene = options.Settings == null
            ? new Scene(content, options.Seed) { DataDirectory = options.DataDirectory, IsEditorPreview = options.EditorPreview }
            : new Scene(content, options.Seed) { DataDirectory = options.DataDirectory, IsEditorPreview = options.EditorPreview, Settings = options.Settings };
        var batch = new List<GameObject>();
        var file = ContentPaths.Display(content.Root, Path.Combine(content.Root, content.Setup.SceneFile));
        if (content.Setup.NeedsStateGraph && !options.EditorPreview && content.SceneWasRead && content.StateGraph == null)
            faults.Add(new ContentError(file, "$", $"the scene has no state graph (\"{StateGraphReader.Section}\"): the game has no state to start in") { Unplayable = true });
        try
        {
            ObjectBuilder.BuildScene(scene, content.SceneObjects, batch);
            if (content.StateGraph != null) scene.StateMachine = content.StateGraph.Build(content, scene);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Constructors and field setters are the game's code: what they refuse is a fault, never a crash.
            faults.Add(new ContentError(file, "", $"the scene could not be built: {e.GetBaseException().Message}") { Unplayable = true });
            return (scene, batch, faults);
        }
        AskRules(content, batch, faults);
        ManagerCheck.Run(content, batch, file, options.EditorPreview, faults);
        return (scene, batch, faults);
    }

    private static void AskRules(ContentLibrary content, List<GameObject> batch, List<ContentError> faults)
    {
        var report = new ContentReport(content, faults);
        var defs = new List<ObjectDef>(batch.Count);
        foreach (var root in content.SceneObjects) Preorder(root, defs);
        // The builder makes objects in the order of their definitions, each before its children.
        for (var i = 0; i < batch.Count && i < defs.Count; i++)
        {
            var components = batch[i].Components;
            for (var c = 0; c < components.Count; c++)
            {
                if (components[c] is not IContentRules rules) continue;
                report.File = defs[i].File;
                report.Path = c < defs[i].Components.Count ? defs[i].Components[c].Path : $"{defs[i].Path}.components[{c}]";
                try { rules.CheckContent(report); }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    report.Component($"{components[c].GetType().Name} could not check its content: {e.GetBaseException().Message}");
                }
            }
        }
    }

    private static void Preorder(ObjectDef def, List<ObjectDef> into)
    {
        into.Add(def);
        foreach (var child in def.Children) Preorder(child, into);
    }
}
