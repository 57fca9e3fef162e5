namespace RingRun.Engine;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// A line or more of text on the UI canvas, in reference pixels. Text wider or taller than its
/// rectangle is drawn smaller until it fits, never cut; below <see cref="SmallestFontSize"/> it
/// is hard to read, which the content check reports.
/// </summary>
public sealed class TextLabel : Renderer
{
    /// <summary>The share of <see cref="FontSize"/> that a text may shrink to and still be read, unless set.</summary>
    public const float DefaultSmallestShare = 0.5f;

    public string Text { get; set; } = "";
    [ContentRange(0, 1000, AboveMin = true)]
    public float FontSize { get; set; } = 64f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    /// <summary>A dark edge round every glyph, in reference pixels, so the text reads over anything (0: none).</summary>
    public float Outline { get; set; }
    /// <summary>The smallest font size the text may need to fit; 0: half of <see cref="FontSize"/>.</summary>
    public float SmallestFontSize { get; set; }

    public float SmallestAllowed => SmallestFontSize > 0 ? SmallestFontSize : FontSize * DefaultSmallestShare;
}
