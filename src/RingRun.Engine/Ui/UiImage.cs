namespace RingRun.Engine;

/// <summary>Fills its object's UI rectangle with a colour, or with a sprite tinted by it.</summary>
public sealed class UiImage : Renderer
{
    public string Sprite { get; set; } = "";
    /// <summary>Rounded corners, in reference pixels.</summary>
    public float CornerRadius { get; set; }
}
