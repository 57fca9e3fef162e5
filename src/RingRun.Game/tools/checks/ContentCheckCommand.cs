using RingRun.Director;
using RingRun.Engine;

namespace RingRun.Tools;

/// <summary>
/// The designers' content check: exactly the faults the game's start finds, one a line, with
/// file, path and reason (a run's missing entries by address, with the name that named
/// nothing), then those of the preview scene. Exit code 1 if there is any; 0 and one summary
/// line if none.
/// </summary>
public static class ContentCheckCommand
{
    public static int Run(string contentDir, TextWriter output)
    {
        var lib = GameBoot.LoadContent(contentDir);
        var faults = new List<ContentError>(SceneLoader.Check(lib, new SceneOptions(Seed: 0)));
        faults.AddRange(PreviewFaults(contentDir));
        foreach (var f in faults) output.WriteLine(f);
        if (faults.Count > 0) return 1;
        output.WriteLine(Summary(lib));
        return 0;
    }

    /// <summary>
    /// The designers' preview scene is content too: its own faults (the templates and assets it
    /// shares with the game are reported once, above).
    /// </summary>
    private static IEnumerable<ContentError> PreviewFaults(string contentDir)
    {
        var setup = GameBoot.Setup();
        setup.SceneFile = PreviewBoot.SceneFile;
        if (!File.Exists(Path.Combine(contentDir, setup.SceneFile))) return [];
        var file = $"{ContentPaths.DisplayRoot}/{setup.SceneFile}";
        return GameBoot.Check(contentDir, setup, editorPreview: true).Where(f => f.File == file);
    }

    /// <summary>What was checked, for a designer to see at a glance that it was the right folder.</summary>
    public static string Summary(ContentLibrary lib)
    {
        var objects = 0;
        foreach (var root in lib.SceneObjects) objects += Count(root);
        return $"{ContentPaths.DisplayRoot}: no faults in {lib.All<Biom>().Count()} bioms, {lib.All<Scenario>().Count()} scenarios, "
            + $"{lib.Templates.Count} templates and a scene of {objects} objects and {lib.StateGraph?.States.Count ?? 0} states";
    }

    private static int Count(ObjectDef def)
    {
        var n = 1;
        foreach (var c in def.Children) n += Count(c);
        return n;
    }
}
