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
}
