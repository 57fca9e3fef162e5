using System.Globalization;
using RingRun.Content;
using RingRun.Director;
using RingRun.Engine;
using RingRun.Flow;

namespace RingRun.Tools;

/// <summary>
/// Text that would be drawn so small to fit its label that it can hardly be read: every text
/// of the scene's labels, and every biom's and the tutorial's message in the label that shows
/// it. (Drawing shrinks text to fit whatever happens; this says where that goes too far.)
/// </summary>
public static class TextFitCheck
{
    public static List<string> Faults(ContentLibrary lib, Scene scene)
    {
        var lines = new List<string>();
        var fontPath = ContentPaths.Resolve(lib.Root, TextMetrics.FontFile);
        if (fontPath == null || !File.Exists(fontPath)) return lines; // the file check names a missing font
        var metrics = TextMetrics.Load(File.ReadAllBytes(fontPath), out var error);
        if (metrics == null)
        {
            lines.Add($"{lib.Display(fontPath)}: text sizes cannot be checked: {error}");
            return lines;
        }
        var sceneFile = lib.Setup.SceneFile;
        foreach (var label in scene.FindObjectsOfType<TextLabel>(includeInactive: true))
            if (label.Text.Length > 0) Check(metrics, label, label.Text, $"{sceneFile}: {PathOf(label.GameObject)}", lines);

        var message = scene.FindObjectOfType<BtwBiomMessage>(includeInactive: true)?.GetComponent<TextLabel>();
        var director = scene.FindObjectOfType<GamePlayManager>(includeInactive: true);
        if (message == null || director == null) return lines;
        foreach (var biom in director.Bioms)
            if (biom is { showMessage: true, message.Length: > 0 })
                Check(metrics, message, biom.message, $"{lib.Display(Path.Combine(lib.Root, "bioms", biom.AssetName + ".json"))}: message", lines);
        foreach (var text in director.TutorialMessages())
            Check(metrics, message, text, $"{sceneFile}: GamePlayManager tutorial message", lines);
        return lines;
    }

    private static void Check(TextMetrics metrics, TextLabel label, string text, string where, List<string> lines)
    {
        var rect = label.GetComponent<UiRect>();
        if (rect == null) return;
        var (_, _, w, h) = rect.CanvasRect;
        var fits = metrics.FittingSize(text, label.FontSize, w, h);
        if (fits >= label.SmallestAllowed) return;
        lines.Add(string.Format(CultureInfo.InvariantCulture,
            "{0}: \"{1}\" fits the {2:0} × {3:0} label only at font size {4:0}, below the smallest readable {5:0} (size {6:0})",
            where, text.Replace("\n", "\\n", StringComparison.Ordinal), w, h, fits, label.SmallestAllowed, label.FontSize));
    }

    private static string PathOf(GameObject obj)
    {
        var path = obj.Name;
        for (var t = obj.Transform.Parent; t != null; t = t.Parent) path = t.GameObject.Name + "/" + path;
        return path;
    }
}
