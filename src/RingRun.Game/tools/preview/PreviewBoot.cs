using RingRun.Director;
using RingRun.Engine;

namespace RingRun.Tools;

/// <summary>
/// The designers' preview: the preview scene (preview.json) showing one scenario's arcs laid
/// out, with the player's path guides. Faults come back as messages, never as exceptions.
/// </summary>
public static class PreviewBoot
{
    public const string SceneFile = "preview.json";

    public static (Scene? Scene, string? Error) Load(string contentDir, string scenarioName)
    {
        var setup = GameBoot.Setup();
        setup.SceneFile = SceneFile;
        var lib = ContentLibrary.Load(contentDir, setup);
        if (lib.HasErrors) return (null, string.Join("\n", lib.Errors));
        var scenario = lib.Find<Scenario>(scenarioName);
        if (scenario == null)
        {
            var names = string.Join(", ", lib.All<Scenario>().Select(s => s.AssetName));
            return (null, $"no scenario named \"{scenarioName}\"; there are: {names}");
        }
        try
        {
            var scene = SceneLoader.Load(lib, new SceneOptions(Seed: 0, EditorPreview: true));
            var editor = scene.FindObjectOfType<ScenarioEditor>(includeInactive: true);
            if (editor == null) return (null, $"{SceneFile} has no ScenarioEditor");
            editor.Scenario = scenario;
            return (scene, null);
        }
        catch (ContentLoadException e) { return (null, e.Message); }
    }
}
