/*
 * Draw calls append shapes to two lists, which a renderer reads through Lines and Circles until
 * Clear empties them.
 */
using System.Numerics;

namespace RingRun.Engine;

/// <summary>Guide drawing for editor previews: lines and circles in world space, kept until the next frame.</summary>
public sealed class Gizmos
{
    public readonly record struct Line(Vector2 From, Vector2 To, Color Color);
    public readonly record struct Circle(Vector2 Center, float Radius, Color Color, bool Filled);

    private readonly List<Line> _lines = new();
    private readonly List<Circle> _circles = new();

    /// <summary>
    /// Stored with each shape as it is added, so setting it affects later draws only.
    /// </summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>
    /// A live view, not a copy: Clear empties it for whoever holds it.
    /// </summary>
    public IReadOnlyList<Line> Lines => _lines;
    public IReadOnlyList<Circle> Circles => _circles;

    public void DrawLine(Vector2 from, Vector2 to) => _lines.Add(new Line(from, to, Color));
    public void DrawWireSphere(Vector2 center, float radius) => _circles.Add(new Circle(center, radius, Color, false));
    public void DrawSphere(Vector2 center, float radius) => _circles.Add(new Circle(center, radius, Color, true));

    /// <summary>
    /// Color is not reset and carries over.
    /// </summary>
    public void Clear()
    {
        _lines.Clear();
        _circles.Clear();
    }
}
