using RingRun.Director;
using RingRun.Engine;

namespace RingRun.Tools;

/// <summary>
/// The designers' content check: exactly the faults the game's start finds, one a line, with
/// file, path and reason (a run's missing entries by address, with the name that named
/// nothing). Exit code 1 if there is any; 0 and one summary line if none.
/// </summary>
public static class ContentCheckCommand
{
    public static int Run(string contentDir, TextWriter output)
    {
        var lib = GameBoot.LoadContent(contentDir);
        var faults = SceneLoader.Check(lib, new SceneOptions(Seed: 0));
        foreach (var f in faults) output.WriteLine(f);
        if (faults.Count > 0) return 1;
        output.WriteLine(Summary(lib));
        return 0;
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
