using System.Numerics;

namespace RingRun.Engine;

/// <summary>
/// Where input reaches the scene: named controls ("force", "spin") pressed and released by
/// keys, pads or the harness, and pointer presses on the canvas (mouse, touch). Both end at
/// the scene's buttons, so game code never names a key. While a <see cref="UiModal"/> screen is
/// shown, only the buttons inside it can be pressed or clicked, and one of them has the
/// focus: the arrows and Tab move it, "confirm" presses it.
///
/// Hosts put what happened between frames into <see cref="Edges"/>; the scene applies them at
/// the start of its next frame, so what a frame sees is decided at one place.
/// </summary>
public sealed class InputState
{
    public const string Confirm = Controls.Confirm;
    public const string Up = Controls.Up;
    public const string Down = Controls.Down;
    public const string Left = Controls.Left;
    public const string Right = Controls.Right;
    public const string Next = Controls.Next;
    public const string Previous = Controls.Previous;
    /// <summary>The pointer id of a mouse that moved (no button): over a button of a modal screen it takes the highlight there.</summary>
    public const int HoverPointer = -2;

    private readonly Dictionary<int, Button> _pointerButtons = new();
    private readonly Dictionary<GameObject, Button> _focusOfCovered = new();
    private readonly List<Button> _candidates = new(32);
    private GameObject? _focusModal;
    private Button? _focused;
    private Button? _confirmHeld;
    private IBindingListener? _listener;

    /// <summary>Presses and releases that arrived since the last frame.</summary>
    public InputEdges Edges { get; } = new();

    /// <summary>The highlighted button of the top modal screen; null when none is shown or none is highlighted yet.</summary>
    public Button? Focused => _focused;

    /// <summary>
    /// While true the host sends the next key or pad button pressed by its name ("key:K") as
    /// a control, instead of what it is bound to; the listener gets it.
    /// </summary>
    public bool IsListening => _listener != null;

    /// <summary>Gives the next key or pad button pressed to the listener, until it stops or something else is pressed.</summary>
    public void Listen(IBindingListener listener) => _listener = listener;

    public void StopListening(IBindingListener listener)
    {
        if (_listener == listener) _listener = null;
    }

    private void CancelListening()
    {
        var listener = _listener;
        if (listener == null) return;
        _listener = null;
        listener.Cancelled();
    }

    /// <summary>Applies the edges collected since the last frame, in order; the first thing a frame does.</summary>
    public void ApplyEdges(Scene scene)
    {
        if (Edges.Pending == 0) return;
        Edges.Apply(scene, static (s, e) =>
        {
            if (e.IsPointer)
            {
                if (e.Down) s.Input.PointerDown(s, e.Pointer, e.Point);
                else s.Input.PointerUp(s, e.Pointer, e.Point);
            }
            else if (e.Down) s.Input.Press(s, e.Action);
            else s.Input.Release(s, e.Action);
        });
    }

    private static bool IsMove(string action) =>
        action is Up or Down or Left or Right or Next or Previous;

    /// <summary>
    /// Presses the active button bound to the control; false when none is shown. On a modal
    /// screen "confirm" presses the highlighted button (if one is) and the arrows, "next" and
    /// "previous" move the highlight.
    /// </summary>
    public bool Press(Scene scene, string control)
    {
        scene.Recorder?.Control(control, true);
        if (InputNames.IsDeviceInput(control))
        {
            if (_listener == null) return false;
            _listener.Captured(control);
            return true;
        }
        CancelListening();
        if (control == Confirm || IsMove(control))
        {
            RefreshFocus(scene);
            if (_focusModal != null)
            {
                if (IsMove(control)) return Move(scene, control);
                // The screen owns the key even with nothing highlighted (an advert still playing).
                if (_focused == null) return true;
                _confirmHeld = _focused;
                _focused.Press();
                return true;
            }
            if (IsMove(control)) return false;
        }
        var b = FindControl(scene, control);
        if (b == null) return false;
        b.Press();
        return true;
    }

    /// <summary>Lets go of the control; like a finger lifted on the button, this clicks it.</summary>
    public bool Release(Scene scene, string control)
    {
        scene.Recorder?.Control(control, false);
        if (InputNames.IsDeviceInput(control)) return true;
        if (IsMove(control)) return _focusModal != null;
        if (control == Confirm && _confirmHeld != null)
        {
            var held = _confirmHeld;
            _confirmHeld = null;
            if (held.IsAlive) held.Release(click: UiModal.Reaches(UiModal.Top(scene), held.GameObject));
            return true;
        }
        var b = FindHeld(scene, control);
        if (b == null) return false;
        // Letting go always works; clicking a button that a modal screen now covers does not.
        b.Release(click: UiModal.Reaches(UiModal.Top(scene), b.GameObject));
        return true;
    }

    /// <summary>
    /// Lets go of every held button without clicking it, as fingers lifted when the screen
    /// under them changes (a run paused while force is held): the control no longer looks
    /// held, and a key released later finds nothing to release.
    /// </summary>
    public void LetGoOfAll(Scene scene)
    {
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var b = objects[i].GetComponent<Button>();
            if (b is { IsHeld: true }) b.Release(click: false);
        }
        _pointerButtons.Clear();
        _confirmHeld = null;
    }

    // ---- the highlight ------------------------------------------------------------------

    /// <summary>
    /// Keeps the highlight on a usable button of the top modal screen: a screen that comes on
    /// top highlights its "confirm" button (or the one it had when something covered it), and
    /// a highlighted button that is hidden or disabled gives the highlight back to the default.
    /// Called at the end of every frame and before every move.
    /// </summary>
    public void RefreshFocus(Scene scene)
    {
        var modal = UiModal.Top(scene);
        if (modal != _focusModal)
        {
            if (_focusModal != null)
            {
                if (_focusModal.IsAlive && _focusModal.ActiveInHierarchy && _focused != null) _focusOfCovered[_focusModal] = _focused;
                else _focusOfCovered.Remove(_focusModal);
            }
            _focusModal = modal;
            _focused = null;
            if (modal != null && _focusOfCovered.Remove(modal, out var kept) && Usable(modal, kept)) _focused = kept;
            _focused ??= DefaultIn(scene, modal);
            return;
        }
        if (_focused == null || !Usable(modal, _focused)) _focused = DefaultIn(scene, modal);
    }

    private static bool Usable(GameObject? modal, Button b) =>
        b.IsAlive && b.CanUse && UiModal.Reaches(modal, b.GameObject) && b.GetComponent<UiRect>() != null;

    /// <summary>The first usable button of the modal screen marked "confirm"; null when it has none.</summary>
    private static Button? DefaultIn(Scene scene, GameObject? modal)
    {
        if (modal == null) return null;
        var objects = scene.InHierarchyOrder();
        for (var i = 0; i < objects.Count; i++)
        {
            var b = objects[i].GetComponent<Button>();
            if (b != null && b.HasControl(Confirm) && Usable(modal, b)) return b;
        }
        return null;
    }

    private bool Move(Scene scene, string direction)
    {
        var modal = _focusModal!;
        _candidates.Clear();
        var objects = scene.InHierarchyOrder();
        for (var i = 0; i < objects.Count; i++)
        {
            var b = objects[i].GetComponent<Button>();
            if (b != null && objects[i].ActiveInHierarchy && Usable(modal, b)) _candidates.Add(b);
        }
        if (_candidates.Count == 0) return true;
        var at = _focused == null ? -1 : _candidates.IndexOf(_focused);
        if (at < 0)
        {
            _focused = direction == Previous ? _candidates[^1] : _candidates[0];
            return true;
        }
        if (direction == Next) _focused = _candidates[(at + 1) % _candidates.Count];
        else if (direction == Previous) _focused = _candidates[(at + _candidates.Count - 1) % _candidates.Count];
        else _focused = Nearest(_focused!, direction) ?? _focused;
        return true;
    }

    /// <summary>
    /// The candidate nearest in the direction, measured between the buttons' edges so a wide
    /// button just below beats a narrow one far below; a step aside counts twice a step ahead.
    /// </summary>
    private Button? Nearest(Button from, string direction)
    {
        var vertical = direction is Up or Down;
        var sign = direction is Up or Left ? -1f : 1f;
        var a = from.GetComponent<UiRect>()!.CanvasRect;
        Button? best = null;
        var bestScore = float.MaxValue;
        for (var i = 0; i < _candidates.Count; i++)
        {
            var b = _candidates[i];
            if (b == from) continue;
            var c = b.GetComponent<UiRect>()!.CanvasRect;
            // Along the direction: centres must move forward; the gap is edge to edge.
            var (a0, a1, c0, c1) = vertical ? (a.Y, a.Y + a.H, c.Y, c.Y + c.H) : (a.X, a.X + a.W, c.X, c.X + c.W);
            if ((c0 + c1 - a0 - a1) * sign < 1f) continue;
            var ahead = MathF.Max(0, sign > 0 ? c0 - a1 : a0 - c1);
            var (s0, s1, t0, t1) = vertical ? (a.X, a.X + a.W, c.X, c.X + c.W) : (a.Y, a.Y + a.H, c.Y, c.Y + c.H);
            var aside = MathF.Max(0, MathF.Max(t0 - s1, s0 - t1));
            // Only what lies more ahead than aside: a button merely beside the row is not below it.
            if (aside > ahead) continue;
            // Among buttons equally near (a row under a wide button), the one most in line wins.
            var offCentre = MathF.Abs((t0 + t1) - (s0 + s1)) / 2;
            var score = ahead + 2 * aside + offCentre / 100;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        return best;
    }


    /// <summary>A pointer went down at a canvas point: press the top-most usable button under it.</summary>
    public void PointerDown(Scene scene, int pointer, Vector2 canvasPoint)
    {
        if (pointer == HoverPointer)
        {
            Hover(scene, canvasPoint);
            return;
        }
        scene.Recorder?.Pointer(pointer, true, canvasPoint);
        CancelListening();
        var b = HitTest(scene, canvasPoint);
        if (b == null) return;
        _pointerButtons[pointer] = b;
        b.Press();
    }

    /// <summary>
    /// The mouse moved to a canvas point: a usable button of the top modal screen under it
    /// takes the highlight, so the mouse and Enter agree on the button. Elsewhere the highlight
    /// stays where the keys left it. Only a move that changes the highlight is input a replay needs.
    /// </summary>
    private void Hover(Scene scene, Vector2 canvasPoint)
    {
        RefreshFocus(scene);
        var modal = _focusModal;
        if (modal == null) return;
        var b = HitTest(scene, canvasPoint);
        if (b == null || b == _focused || !Usable(modal, b)) return;
        scene.Recorder?.Pointer(HoverPointer, true, canvasPoint);
        _focused = b;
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
            if (b == null || !b.HasControl(control)) continue;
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
            if (b is { IsHeld: true } && b.HasControl(control)) return b;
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
