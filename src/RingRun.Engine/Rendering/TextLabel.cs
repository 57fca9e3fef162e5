namespace RingRun.Engine;

public enum TextAlign { Left, Center, Right }

/// <summary>A line or more of text on the UI canvas, in reference pixels.</summary>
public sealed class TextLabel : Renderer
{
    public string Text { get; set; } = "";
    [ContentRange(0, 1000, AboveMin = true)]
    public float FontSize { get; set; } = 64f;
    public TextAlign Align { get; set; } = TextAlign.Center;
}
