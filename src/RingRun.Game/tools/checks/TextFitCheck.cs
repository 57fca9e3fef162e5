using System.Globalization;
using RingRun.Director;
using RingRun.Engine;
using RingRun.Flow;

namespace RingRun.Tools;

/// <summary>
/// Text that would be drawn so small to fit its label that it can hardly be read: every text
/// of the scene's labels, every text a component puts into a label (<see cref="IPlayerTexts"/>),
/// and every biom's and the tutorial's message in the label that shows it, at the smallest
/// window as well as on the canvas. (Drawing shrinks text to fit whatever happens; this says
/// where that goes too far.) And text a player reads that uses the data's own words.
/// </summary>
public static class TextFitCheck
{
    /// <summary>
    /// The smallest window the texts must read in: half the window the game opens at, which is
    /// what the game shrinks to on a display about 530 pixels tall. The canvas is letterboxed,
    /// so only the renderer's whole pixels differ from one window to another.
    /// </summary>
    public const int SmallestWindowWidth = 270, SmallestWindowHeight = 480;

    /// <summary>Words of the data that a player never needs to read, with what to say instead.</summary>
    private static readonly (string Word, string Instead)[] DataWords =
    [
        ("biom", "stage"), ("bioms", "stages"), ("scenario", "wave"), ("scenarios", "waves"), ("prefab", "ring"),
        ("template", "ring"), ("container", "stage"), ("arcs", "rings"), ("arc", "ring"),
    ];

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
            if (label.Text.Length > 0 && Misread(metrics, label, label.Text) is { } why) report.FieldOf(label, nameof(TextLabel.Text), why);
        var listed = new List<(string Field, string Text, TextLabel? Label)>();
        foreach (var owner in scene.FindObjectsOfType<IPlayerTexts>(includeInactive: true))
        {
            listed.Clear();
            owner.ListPlayerTexts(listed);
            foreach (var (field, text, label) in listed)
                if (label != null && text.Length > 0 && Misread(metrics, label, text) is { } why) report.FieldOf((Component)owner, field, why);
        }

        var message = scene.FindObjectOfType<BtwBiomMessage>(includeInactive: true)?.GetComponent<TextLabel>();
        var director = scene.FindObjectOfType<GamePlayManager>(includeInactive: true);
        if (message == null || director == null) return;
        foreach (var biom in director.Bioms)
            if (biom is { showMessage: true, message.Length: > 0 } && Misread(metrics, message, biom.message) is { } why)
                report.AssetField(biom, "$.message", why);
        foreach (var (field, text) in director.TutorialMessages())
            if (Misread(metrics, message, text) is { } why) report.FieldOf(director, field, why);
    }

    /// <summary>Why a player cannot read the text in the label, or null when they can.</summary>
    private static string? Misread(TextMetrics metrics, TextLabel label, string text) =>
        Misfit(metrics, label, text) ?? (DataWord(text) is { } w
            ? $"\"{Shown(text)}\" says \"{w.Word}\", the data's own word: a player reads plain English (\"{w.Instead}\")"
            : null);

    /// <summary>The first of the data's own words the text uses as a word, if any.</summary>
    public static (string Word, string Instead)? DataWord(string text)
    {
        var start = -1;
        for (var i = 0; i <= text.Length; i++)
        {
            var letter = i < text.Length && char.IsLetter(text[i]);
            if (letter && start < 0) start = i;
            if (letter || start < 0) continue;
            var word = text.AsSpan(start, i - start);
            foreach (var d in DataWords)
                if (word.Equals(d.Word, StringComparison.OrdinalIgnoreCase)) return d;
            start = -1;
        }
        return null;
    }

    private static string Shown(string text) => text.Replace("\n", "\\n", StringComparison.Ordinal);

    // Drawn, the text still shrinks to fit: the fault says it is too small to read there.
    private static string? Misfit(TextMetrics metrics, TextLabel label, string text)
    {
        var rect = label.GetComponent<UiRect>();
        if (rect == null) return null;
        var (_, _, w, h) = rect.CanvasRect;
        var fits = metrics.FittingSize(text, label.FontSize, w, h);
        if (fits < label.SmallestAllowed)
            return string.Format(CultureInfo.InvariantCulture,
                "\"{0}\" fits the {1:0} × {2:0} label {3} only at font size {4:0}, below the smallest readable {5:0} (size {6:0})",
                Shown(text), w, h, PathOf(label.GameObject), fits, label.SmallestAllowed, label.FontSize);
        var small = metrics.FittingPixelSize(text, label.FontSize, w, h, SmallestWindowWidth / UiRect.CanvasWidth);
        if (small >= label.SmallestAllowed) return null;
        return string.Format(CultureInfo.InvariantCulture,
            "\"{0}\" fits the {1:0} × {2:0} label {3} in the smallest window ({4} × {5}) only at font size {6:0}, below the smallest readable {7:0} (size {8:0})",
            Shown(text), w, h, PathOf(label.GameObject), SmallestWindowWidth, SmallestWindowHeight, small, label.SmallestAllowed, label.FontSize);
    }

    internal static string PathOf(GameObject obj)
    {
        var path = obj.Name;
        for (var t = obj.Transform.Parent; t != null; t = t.Parent) path = t.GameObject.Name + "/" + path;
        return path;
    }
}
