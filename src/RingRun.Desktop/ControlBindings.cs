using Microsoft.Xna.Framework.Input;
using RingRun.Engine;

namespace RingRun.Desktop;

/// <summary>
/// The one place where keys and pad buttons become the game's named actions. Keys arrive as
/// the window's key events and pad buttons as SDL's controller events, so a tap shorter than
/// a frame is never lost; both go into the scene's edge queue, which the next frame applies.
/// An action goes down when the first of its inputs does and up when the last one lets go.
/// </summary>
public sealed class ControlBindings
{
    private static readonly (Keys Key, string Action)[] KeyTable =
    [
        (Keys.Space, Controls.Force),
        (Keys.LeftShift, Controls.Spin),
        (Keys.RightShift, Controls.Spin),
        (Keys.Escape, Controls.Back),
        (Keys.Enter, InputState.Confirm),
        (Keys.Up, InputState.Up),
        (Keys.Down, InputState.Down),
        (Keys.Left, InputState.Left),
        (Keys.Right, InputState.Right),
        // The replay viewer's own: pause, a frame forward, faster.
        (Keys.P, Controls.Pause),
        (Keys.N, Controls.Step),
        (Keys.OemPeriod, Controls.Step),
        (Keys.F, Controls.Faster),
        (Keys.OemPlus, Controls.Faster),
    ];

    // SDL_GameControllerButton numbers.
    private static readonly (int Button, string Action)[] PadTable =
    [
        (0, InputState.Confirm), // A
        (1, Controls.Back), // B
        (2, Controls.Step), // X
        (3, Controls.Faster), // Y
        (4, Controls.Back), // Back / Select
        (6, Controls.Pause), // Start
        (9, InputState.Previous), // left shoulder
        (10, InputState.Next), // right shoulder
        (11, InputState.Up),
        (12, InputState.Down),
        (13, InputState.Left),
        (14, InputState.Right),
    ];

    private static readonly (Buttons Button, int Sdl)[] PolledButtons =
    [
        (Buttons.A, 0), (Buttons.B, 1), (Buttons.X, 2), (Buttons.Y, 3), (Buttons.Back, 4), (Buttons.Start, 6), (Buttons.LeftShoulder, 9),
        (Buttons.RightShoulder, 10), (Buttons.DPadUp, 11), (Buttons.DPadDown, 12), (Buttons.DPadLeft, 13), (Buttons.DPadRight, 14),
    ];

    private const int TriggerLeft = 4;
    private const int TriggerRight = 5;
    private const int StickX = 0;
    private const int StickY = 1;
    // A trigger counts as held above the first value and let go below the second, so a trigger
    // resting near the line does not chatter.
    private const short TriggerDown = 12000, TriggerUp = 8000;
    private const short StickDown = 20000, StickUp = 12000;

    private readonly Dictionary<string, int> _holders = new(StringComparer.Ordinal);
    private readonly HashSet<Keys> _keysDown = new();
    private readonly Dictionary<int, string> _padDown = new();
    private string? _tabAction;
    private bool _triggerL, _triggerR;
    private string? _stickX, _stickY;
    private GamePadState _polledPad;
    private InputEdges? _edges;

    /// <summary>Where the edges go: the current scene's queue (a preview reload replaces the scene).</summary>
    public void Target(Scene scene) => _edges = scene.Input.Edges;

    public void KeyDown(Keys key)
    {
        var shift = _keysDown.Contains(Keys.LeftShift) || _keysDown.Contains(Keys.RightShift);
        var repeat = !_keysDown.Add(key);
        if (key == Keys.Tab)
        {
            // A held Tab repeats like a held arrow; Shift+Tab walks backwards.
            if (!repeat) _tabAction = shift ? InputState.Previous : InputState.Next;
            Edge(_tabAction ?? InputState.Next, true, repeat);
            return;
        }
        foreach (var (k, action) in KeyTable)
            if (k == key) Edge(action, true, repeat);
    }

    public void KeyUp(Keys key)
    {
        if (!_keysDown.Remove(key)) return;
        if (key == Keys.Tab)
        {
            if (_tabAction != null) Edge(_tabAction, false, false);
            _tabAction = null;
            return;
        }
        foreach (var (k, action) in KeyTable)
            if (k == key) Edge(action, false, false);
    }

    public void PadButton(int button, bool down)
    {
        foreach (var (b, action) in PadTable)
        {
            if (b != button) continue;
            if (down == _padDown.ContainsKey(button)) return;
            if (down) _padDown[button] = action;
            else _padDown.Remove(button);
            Edge(action, down, false);
        }
    }

    public void PadAxis(int axis, int value)
    {
        switch (axis)
        {
            case TriggerLeft: Trigger(ref _triggerL, value, Controls.Force); break;
            case TriggerRight: Trigger(ref _triggerR, value, Controls.Spin); break;
            case StickX: Stick(ref _stickX, value, InputState.Left, InputState.Right); break;
            case StickY: Stick(ref _stickY, value, InputState.Up, InputState.Down); break;
        }
    }

    private void Trigger(ref bool held, int value, string action)
    {
        var now = held ? value > TriggerUp : value > TriggerDown;
        if (now == held) return;
        held = now;
        Edge(action, now, false);
    }

    private void Stick(ref string? held, int value, string negative, string positive)
    {
        var magnitude = Math.Abs(value);
        string? now = held != null && magnitude > StickUp ? held : magnitude > StickDown ? (value < 0 ? negative : positive) : null;
        if (now == held) return;
        if (held != null) Edge(held, false, false);
        held = now;
        if (now != null) Edge(now, true, false);
    }

    /// <summary>Without SDL's controller events the pad is read once a frame; its taps may then be missed.</summary>
    public void PollPad(in GamePadState pad)
    {
        if (!pad.IsConnected && !_polledPad.IsConnected) return;
        foreach (var (button, sdl) in PolledButtons)
            if (pad.IsButtonDown(button) != _polledPad.IsButtonDown(button)) PadButton(sdl, pad.IsButtonDown(button));
        PadAxis(TriggerLeft, (int)(pad.Triggers.Left * short.MaxValue));
        PadAxis(TriggerRight, (int)(pad.Triggers.Right * short.MaxValue));
        PadAxis(StickX, (int)(pad.ThumbSticks.Left.X * short.MaxValue));
        PadAxis(StickY, (int)(-pad.ThumbSticks.Left.Y * short.MaxValue));
        _polledPad = pad;
    }

    /// <summary>The window lost the keyboard: whatever was held is let go, since its key-up may never come.</summary>
    public void ReleaseAll()
    {
        foreach (var key in _keysDown.ToArray()) KeyUp(key);
        foreach (var button in _padDown.Keys.ToArray()) PadButton(button, false);
        if (_triggerL) Trigger(ref _triggerL, 0, Controls.Force);
        if (_triggerR) Trigger(ref _triggerR, 0, Controls.Spin);
        Stick(ref _stickX, 0, InputState.Left, InputState.Right);
        Stick(ref _stickY, 0, InputState.Up, InputState.Down);
    }

    private void Edge(string action, bool down, bool repeat)
    {
        if (_edges == null) return;
        var moves = action is InputState.Up or InputState.Down or InputState.Left or InputState.Right or InputState.Next or InputState.Previous;
        if (repeat)
        {
            // A held arrow walks on; a held control is simply still held.
            if (moves) _edges.Action(action, true);
            return;
        }
        var holders = _holders.GetValueOrDefault(action);
        holders = Math.Max(0, holders + (down ? 1 : -1));
        _holders[action] = holders;
        if (down ? holders == 1 : holders == 0) _edges.Action(action, down);
        else if (down && moves) _edges.Action(action, true);
    }
}
