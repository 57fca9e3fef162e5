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
        scene.Recorder?.Control(control, true);
        var b = FindControl(scene, control);
        if (b == null) return false;
        b.Press();
        return true;
    }

    /// <summary>Lets go of the control; like a finger lifted on the button, this clicks it.</summary>
    public bool Release(Scene scene, string control)
    {
        scene.Recorder?.Control(control, false);
        var b = FindHeld(scene, control);
        if (b == null) return false;
        // Letting go always works; clicking a button that a modal screen now covers does not.
        b.Release(click: UiModal.Reaches(UiModal.Top(scene), b.GameObject));
        return true;
    }

    /// <summary>A pointer went down at a canvas point: press the top-most usable button under it.</summary>
    public void PointerDown(Scene scene, int pointer, Vector2 canvasPoint)
    {
        scene.Recorder?.Pointer(pointer, true, canvasPoint);
        var b = HitTest(scene, canvasPoint);
        if (b == null) return;
        _pointerButtons[pointer] = b;
        b.Press();
    }

    /// <summary>The pointer came up: release what it held; a release over the same button clicks it.</summary>
    public void PointerUp(Scene scene, int pointer, Vector2 canvasPoint)
    {
        scene.Recorder?.Pointer(pointer, false, canvasPoint);
        if (!_pointerButtons.Remove(pointer, out var b)) return;
        var rect = b.IsAlive ? b.GetComponent<UiRect>() : null;
        b.Release(rect != null && rect.Contains(canvasPoint) && UiModal.Reaches(UiModal.Top(scene), b.GameObject));
    }

    /// <summary>
    /// The top-most button bound to the control; a usable one must also lie inside the top
    /// modal screen if one is shown, so keys do not reach a screen behind another.
    /// </summary>
    public static Button? FindControl(Scene scene, string control, bool onlyUsable = true)
    {
        var modal = onlyUsable ? UiModal.Top(scene) : null;
        var objects = scene.InHierarchyOrder();
        for (var i = objects.Count - 1; i >= 0; i--)
        {
            var obj = objects[i];
            if (!obj.IsAlive) continue;
            var b = obj.GetComponent<Button>();
            if (b == null || b.Control != control) continue;
            if (!onlyUsable) return b;
            if (b.CanUse && UiModal.Reaches(modal, obj)) return b;
        }
        return null;
    }

    /// <summary>
    /// Clicks the top-most shown, usable button bound to the operation ("MenuUI.StartButton"),
    /// as a player's click would: inside the top modal screen if one is shown. Nothing else
    /// runs the operation; <paramref name="why"/> says what stood in the way.
    /// </summary>
    public static bool ClickShown(Scene scene, string operation, out string why)
    {
        scene.Recorder?.Operation(operation);
        var modal = UiModal.Top(scene);
        var objects = scene.InHierarchyOrder();
        Button? hidden = null, covered = null;
        for (var i = objects.Count - 1; i >= 0; i--)
        {
            var obj = objects[i];
            if (!obj.IsAlive) continue;
            var b = obj.GetComponent<Button>();
            if (b == null || b.OnClick != operation) continue;
            if (!b.CanUse) { hidden ??= b; continue; }
            if (!UiModal.Reaches(modal, obj)) { covered ??= b; continue; }
            b.Click();
            why = "";
            return true;
        }
        why = covered != null ? $"its button \"{covered.GameObject.Name}\" is covered by \"{modal!.Name}\""
            : hidden != null ? $"its button \"{hidden.GameObject.Name}\" is {(hidden.Interactable ? "not shown" : "not usable")}"
            : "no button is bound to it";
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

    /// <summary>The top-most usable button under the point, inside the top modal screen if one is shown.</summary>
    public static Button? HitTest(Scene scene, Vector2 canvasPoint)
    {
        Button? hit = null;
        var modal = UiModal.Top(scene);
        var objects = scene.InHierarchyOrder();
        for (var i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (!obj.IsAlive || !obj.ActiveInHierarchy || !UiModal.Reaches(modal, obj)) continue;
            var b = obj.GetComponent<Button>();
            if (b == null || !b.CanUse) continue;
            var r = obj.GetComponent<UiRect>();
            if (r != null && r.Contains(canvasPoint)) hit = b;
        }
        return hit;
    }
}
