using System.Globalization;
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
    // The font is read once per file and change, not at every scene load.
    private static (string Path, DateTime Written, TextMetrics? Metrics, string? Error)? _font;

    public static void Check(Scene scene, ContentReport report)
    {
        var lib = report.Content;
        var fontPath = ContentPaths.Resolve(lib.Root, TextMetrics.FontFile);
        if (fontPath == null || !File.Exists(fontPath)) return; // the file check names a missing font
        var written = File.GetLastWriteTimeUtc(fontPath);
        if (_font is not { } f || f.Path != fontPath || f.Written != written)
        {
            var m = TextMetrics.Load(File.ReadAllBytes(fontPath), out var error);
            _font = f = (fontPath, written, m, error);
        }
        if (f.Metrics is not { } metrics)
        {
            report.Address(TextMetrics.FontFile, $"text sizes cannot be checked: {f.Error}");
            return;
        }
        foreach (var label in scene.FindObjectsOfType<TextLabel>(includeInactive: true))
            if (label.Text.Length > 0 && Misfit(metrics, label, label.Text) is { } why) report.FieldOf(label, nameof(TextLabel.Text), why);

        var message = scene.FindObjectOfType<BtwBiomMessage>(includeInactive: true)?.GetComponent<TextLabel>();
        var director = scene.FindObjectOfType<GamePlayManager>(includeInactive: true);
        if (message == null || director == null) return;
        foreach (var biom in director.Bioms)
            if (biom is { showMessage: true, message.Length: > 0 } && Misfit(metrics, message, biom.message) is { } why)
                report.AssetField(biom, "$.message", why);
        foreach (var (field, text) in director.TutorialMessages())
            if (Misfit(metrics, message, text) is { } why) report.FieldOf(director, field, why);
    }

    // Drawn, the text still shrinks to fit: the fault says it is too small to read there.
    private static string? Misfit(TextMetrics metrics, TextLabel label, string text)
    {
        var rect = label.GetComponent<UiRect>();
        if (rect == null) return null;
        var (_, _, w, h) = rect.CanvasRect;
        var fits = metrics.FittingSize(text, label.FontSize, w, h);
        if (fits >= label.SmallestAllowed) return null;
        return string.Format(CultureInfo.InvariantCulture,
            "\"{0}\" fits the {1:0} × {2:0} label {3} only at font size {4:0}, below the smallest readable {5:0} (size {6:0})",
            text.Replace("\n", "\\n", StringComparison.Ordinal), w, h, PathOf(label.GameObject), fits, label.SmallestAllowed, label.FontSize);
    }

    internal static string PathOf(GameObject obj)
    {
        var path = obj.Name;
        for (var t = obj.Transform.Parent; t != null; t = t.Parent) path = t.GameObject.Name + "/" + path;
        return path;
    }
}
