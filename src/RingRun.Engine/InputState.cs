using System.Numerics;

namespace RingRun.Engine;

/// <summary>
/// Where input reaches the scene: named controls ("force", "spin") pressed and released by
/// keys, pads or the harness, and pointer presses on the canvas (mouse, touch). Both end at
/// the scene's buttons, so game code never names a key. While a <see cref="UiModal"/> screen is
/// shown, only the buttons inside it can be pressed or clicked.
/// </summary>
public sealed class InputState
{
    private readonly Dictionary<int, Button> _pointerButtons = new();

    /// <summary>Presses the active button bound to the control; false when none is shown.</summary>
    public bool Press(Scene scene, string control)
    {
        var b = FindControl(scene, control);
        if (b == null) return false;
        b.Press();
        return true;
    }

    /// <summary>Lets go of the control; like a finger lifted on the button, this clicks it.</summary>
    public bool Release(Scene scene, string control)
    {
        var b = FindHeld(scene, control);
        if (b == null) return false;
        // Letting go always works; clicking a button that a modal screen now covers does not.
        b.Release(click: UiModal.Reaches(UiModal.Top(scene), b.GameObject));
        return true;
    }

    /// <summary>A pointer went down at a canvas point: press the top-most usable button under it.</summary>
    public void PointerDown(Scene scene, int pointer, Vector2 canvasPoint)
    {
        var b = HitTest(scene, canvasPoint);
        if (b == null) return;
        _pointerButtons[pointer] = b;
        b.Press();
    }

    /// <summary>The pointer came up: release what it held; a release over the same button clicks it.</summary>
    public void PointerUp(Scene scene, int pointer, Vector2 canvasPoint)
    {
        if (!_pointerButtons.Remove(pointer, out var b)) return;
        var rect = b.IsAlive ? b.GetComponent<UiRect>() : null;
        b.Release(rect != null && rect.Contains(canvasPoint) && UiModal.Reaches(UiModal.Top(scene), b.GameObject));
    }

    /// <summary>
    /// The top-most button bound to the control. A usable one must also be reachable: inside
    /// the top modal screen if one is shown, and not under a blocking backdrop drawn after it,
    /// so keys do not reach a screen behind another.
    /// </summary>
    public static Button? FindControl(Scene scene, string control, bool onlyUsable = true)
    {
        var modal = onlyUsable ? UiModal.Top(scene) : null;
        var objects = scene.Objects;
        for (var i = objects.Count - 1; i >= 0; i--)
        {
            var obj = objects[i];
            if (!obj.IsAlive) continue;
            var b = obj.GetComponent<Button>();
            if (b == null || b.Control != control) continue;
            if (!onlyUsable) return b;
            if (b.CanUse && UiModal.Reaches(modal, obj) && !Blocked(scene, i, obj.GetComponent<UiRect>())) return b;
        }
        return null;
    }

    private static bool Blocked(Scene scene, int index, UiRect? rect)
    {
        if (rect == null) return false;
        var (x, y, w, h) = rect.CanvasRect;
        var centre = new Vector2(x + w / 2, y + h / 2);
        var objects = scene.Objects;
        for (var j = index + 1; j < objects.Count; j++)
        {
            var o = objects[j];
            if (!o.IsAlive || !o.ActiveInHierarchy) continue;
            var image = o.GetComponent<UiImage>();
            if (image is not { BlocksInput: true, Enabled: true }) continue;
            var r = o.GetComponent<UiRect>();
            if (r != null && r.Contains(centre)) return true;
        }
        return false;
    }

    // Several screens may bind the same control (confirm); the one to let go is the one held.
    private static Button? FindHeld(Scene scene, string control)
    {
        foreach (var obj in scene.Objects)
        {
            if (!obj.IsAlive) continue;
            var b = obj.GetComponent<Button>();
            if (b is { IsHeld: true } && b.Control == control) return b;
        }
        return null;
    }

    /// <summary>
    /// The top-most usable button under the point, inside the top modal screen if one is
    /// shown, unless a blocking backdrop lies above it.
    /// </summary>
    public static Button? HitTest(Scene scene, Vector2 canvasPoint)
    {
        Button? hit = null;
        var modal = UiModal.Top(scene);
        foreach (var obj in scene.Objects)
        {
            if (!obj.IsAlive || !obj.ActiveInHierarchy || !UiModal.Reaches(modal, obj)) continue;
            var r = obj.GetComponent<UiRect>();
            if (r == null || !r.Contains(canvasPoint)) continue;
            var b = obj.GetComponent<Button>();
            if (b != null && b.CanUse) { hit = b; continue; }
            var image = obj.GetComponent<UiImage>();
            if (image is { BlocksInput: true, IsActiveAndEnabled: true }) hit = null;
        }
        return hit;
    }
}
