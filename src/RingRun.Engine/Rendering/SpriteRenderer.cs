using System.Numerics;

namespace RingRun.Engine;

/// <summary>
/// A picture from the content folder ("sprites/coin.png"), centred on the object and
/// <see cref="Size"/> world units across before the transform's scale.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    [ContentFile]
    public string Sprite { get; set; } = "";
    public Vector2 Size { get; set; } = Vector2.One;
    /// <summary>
    /// A ring drawn round the picture, this wide in world units before the transform's scale
    /// (0: none): a mark that holds still where a blink would flash.
    /// </summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.White;
}
