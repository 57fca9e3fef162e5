using System.Numerics;

namespace RingRun.Engine;

/// <summary>Lines up the active children's UI rectangles left to right from the parent's left edge.</summary>
public sealed class UiRowLayout : Component
{
    public float Spacing { get; set; } = 10f;

    protected internal override void LateUpdate()
    {
        var x = 0f;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!child.ActiveSelf) continue;
            var rect = child.GetComponent<UiRect>();
            if (rect == null) continue;
            rect.Anchor = new Vector2(0, 0.5f);
            rect.Pivot = new Vector2(0, 0.5f);
            rect.Position = new Vector2(x, 0);
            x += rect.Size.X + Spacing;
        }
    }
}
