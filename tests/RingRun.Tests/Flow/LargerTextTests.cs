using System.Globalization;
using RingRun.Director;
using RingRun.Engine;
using RingRun.Flow;
using RingRun.Testing;

namespace RingRun.Tests.Flow;

/// <summary>
/// Larger text draws every label at 125 %, shrunk only where it would leave its box. The
/// shipped screens leave room for it: every text, and every message shown in a label, reaches
/// at least 115 % of its size (of 125 % asked) inside its box; only a headline that already
/// fills its box, drawn at least <see cref="Headline"/> reference pixels tall, stays as it is.
/// </summary>
public class LargerTextTests
{
    private const float Least = 1.15f;
    private const float Headline = 60f;

    [Fact]
    public void EveryShippedTextIsDrawnAtLeastAboutAQuarterLargerAndFitsItsBox()
    {
        var g = HeadlessGame.Load(GameBoot.FindContentDir(), seed: 1);
        g.Step(2);
        var metrics = TextMetrics.Load(File.ReadAllBytes(System.IO.Path.Combine(GameBoot.FindContentDir(), TextMetrics.FontFile)), out _)!;
        var short_ = new List<string>();
        void All()
        {
            foreach (var label in g.FindAll<TextLabel>())
                if (label.Text.Length > 0) Check(label, label.Text, PathOf(label.GameObject));
        }
        void Check(TextLabel label, string text, string where)
        {
            var (_, _, w, h) = label.GetComponent<UiRect>()!.CanvasRect;
            var asked = label.FontSize * Settings.LargerTextScale;
            var drawn = metrics.FittingSize(text, asked, w, h);
            var headline = metrics.FittingSize(text, label.FontSize, w, h) >= Headline;
            if (drawn < label.FontSize * Least - 0.01f && !headline)
                short_.Add(string.Format(CultureInfo.InvariantCulture, "{0}: \"{1}\" at {2:0}% in {3:0} × {4:0}", where, text.Replace("\n", "\\n"), 100 * drawn / label.FontSize, w, h));
        }
        All();
        // What the settings screen says as it is used, with keys of longer names bound.
        var settings = g.Find<SettingsScreen>()!;
        g.Click("SettingsScreen.Open");
        g.Settings().Controls.TryBind(Controls.Force, "key:LeftControl", out _);
        g.Settings().Controls.TryBind(Controls.Pause, "key:PageDown", out _);
        g.Click("SettingsScreen.BindSpin");
        All();
        g.Press("key:Enter");
        All();
        g.Click("SettingsScreen.SwitchSound");
        g.Click("SettingsScreen.MusicDown");
        All();
        g.Step();
        All();
        var message = g.Find<BtwBiomMessage>()!.GetComponent<TextLabel>()!;
        foreach (var biom in g.Find<GamePlayManager>()!.Bioms)
            if (biom is { showMessage: true }) Check(message, biom.message, "biom " + biom.AssetName);
        foreach (var (_, text) in g.Find<GamePlayManager>()!.TutorialMessages()) Check(message, text, "tutorial message");
        Assert.True(short_.Count == 0, string.Join("\n", short_));
    }

    private static string PathOf(GameObject o)
    {
        var path = o.Name;
        for (var t = o.Transform.Parent; t != null; t = t.Parent) path = t.GameObject.Name + "/" + path;
        return path;
    }
}
