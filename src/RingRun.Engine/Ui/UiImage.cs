namespace RingRun.Engine;

/// <summary>Fills its object's UI rectangle with a colour, or with a sprite tinted by it.</summary>
public sealed class UiImage : Renderer
{
    [ContentFile]
    public string Sprite { get; set; } = "";
    /// <summary>Rounded corners, in reference pixels.</summary>
    public float CornerRadius { get; set; }
    /// <summary>Draw the sprite as it is, at its own proportions inside the rectangle, instead of filling the rectangle with it.</summary>
    public bool UseSpriteMesh { get; set; }
}
