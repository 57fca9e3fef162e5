using System.Numerics;

namespace RingRun.Engine;

/// <summary>
/// Lays the active children's UI rectangles out in rows of <see cref="ConstraintCount"/>
/// cells of <see cref="CellSize"/>, left to right and top to bottom inside the padding. What
/// the cells leave free is shared out by <see cref="ChildAlignment"/> (0 at the start, 0.5
/// centred, 1 at the end).
/// </summary>
public sealed class UiGridLayout : Component
{
    /// <summary>Cells per row; at least 1.</summary>
    [ContentRange(1, 1000)]
    public int ConstraintCount { get; set; } = 3;
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public int PaddingLeft { get; set; }
    public int PaddingRight { get; set; }
    public int PaddingTop { get; set; }
    public int PaddingBottom { get; set; }
    public Vector2 ChildAlignment { get; set; }

    // Laid out when shown as well, so the first frame on screen is already in place.
    protected internal override void OnEnable() => Layout();

    protected internal override void LateUpdate() => Layout();

    public void Layout()
    {
        var own = GetComponent<UiRect>();
        if (own == null) return;
        var columns = Math.Max(1, ConstraintCount);
        var children = Transform.Children;
        var count = 0;
        for (var i = 0; i < children.Count; i++)
            if (children[i].GameObject.ActiveSelf && children[i].GameObject.GetComponent<UiRect>() != null) count++;
        if (count == 0) return;
        var rows = (count + columns - 1) / columns;
        var usedColumns = Math.Min(columns, count);
        var (_, _, w, h) = own.CanvasRect;
        var freeX = w - PaddingLeft - PaddingRight - (usedColumns * CellSize.X + (usedColumns - 1) * Spacing.X);
        var freeY = h - PaddingTop - PaddingBottom - (rows * CellSize.Y + (rows - 1) * Spacing.Y);
        var left = PaddingLeft + MathF.Max(0, freeX) * ChildAlignment.X;
        var top = PaddingTop + MathF.Max(0, freeY) * ChildAlignment.Y;
        var k = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!child.ActiveSelf) continue;
            var rect = child.GetComponent<UiRect>();
            if (rect == null) continue;
            var column = k % columns;
            var row = k / columns;
            rect.Stretch = false;
            rect.Anchor = Vector2.Zero;
            rect.Pivot = Vector2.Zero;
            rect.Size = CellSize;
            rect.Position = new Vector2(left + column * (CellSize.X + Spacing.X), top + row * (CellSize.Y + Spacing.Y));
            k++;
        }
    }
}
