using Microsoft.Xna.Framework.Input;
using RingRun.Engine;

namespace RingRun.Desktop;

/// <summary>
/// The one place where keys and pad buttons become the game's named actions, through the
/// player's bindings (<see cref="InputBindings"/>: force, spin and pause as set, the rest
/// fixed). Keys arrive as the window's key events and pad buttons as SDL's controller events,
/// so a tap shorter than a frame is never lost; both go into the scene's edge queue, which the
/// next frame applies. An action goes down when the first of its inputs does and up when the
/// last one lets go. While the scene listens for a binding, the next key or pad button goes to
/// it by its name instead.
/// </summary>
public sealed class ControlBindings
{
    private static readonly (Buttons Button, int Sdl)[] PolledButtons =
    [
        (Buttons.A, 0), (Buttons.B, 1), (Buttons.X, 2), (Buttons.Y, 3), (Buttons.Back, 4), (Buttons.BigButton, 5), (Buttons.Start, 6),
        (Buttons.LeftStick, 7), (Buttons.RightStick, 8), (Buttons.LeftShoulder, 9), (Buttons.RightShoulder, 10), (Buttons.DPadUp, 11),
        (Buttons.DPadDown, 12), (Buttons.DPadLeft, 13), (Buttons.DPadRight, 14),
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
    // What each held key or button pressed when it went down: a binding changed meanwhile still lets go of that.
    private readonly Dictionary<Keys, string?> _keysDown = new();
    private readonly Dictionary<int, string?> _padDown = new();
    private readonly Dictionary<Keys, string> _keyNames = new();
    private string? _tabAction;
    private bool _triggerL, _triggerR;
    private string? _triggerLAction, _triggerRAction;
    private string? _stickX, _stickY;
    private GamePadState _polledPad;
    private InputEdges? _edges;
    private InputState? _input;
    private InputBindings _bindings = new();

    private static int _prepared;

    /// <summary>
    /// Compiles on a worker, once a process, what the window's start would otherwise compile on
    /// the main thread: the tables of held keys (the runtime's code over the host's key type) and
    /// the check of the bound keys' names (the key type's names are read then).
    /// </summary>
    public static void Prepare() => WarmUp.OnWorker(ref _prepared, static () =>
    {
        var keys = new Dictionary<Keys, string?> { [Keys.Space] = null };
        keys.Remove(Keys.Space);
        _ = IsKnownKey(InputNames.KeyPrefix + nameof(Keys.Space));
    });

    /// <summary>Where the edges go: the current scene's queue (a preview reload replaces the scene).</summary>
    public void Target(Scene scene)
    {
        _edges = scene.Input.Edges;
        _input = scene.Input;
    }

    /// <summary>The bindings keys and buttons follow: the game's settings, also while a replay is watched.</summary>
    public void Use(InputBindings bindings) => _bindings = bindings;

    private bool Listening => _input is { IsListening: true };

    /// <summary>"key:Space" for the key, made once per key.</summary>
    public string NameOf(Keys key)
    {
        if (!_keyNames.TryGetValue(key, out var name)) _keyNames[key] = name = InputNames.KeyPrefix + key;
        return name;
    }

    /// <summary>Whether a bound key name is one of this host's keys; a settings file can name anything.</summary>
    public static bool IsKnownKey(string input) =>
        InputNames.IsKey(input) && Enum.TryParse<Keys>(input.AsSpan(InputNames.KeyPrefix.Length), out var key) && Enum.IsDefined(key);

    public void KeyDown(Keys key)
    {
        var shift = _keysDown.ContainsKey(Keys.LeftShift) || _keysDown.ContainsKey(Keys.RightShift);
        var repeat = _keysDown.ContainsKey(key);
        if (!repeat && Listening)
        {
            // Held until its key-up, which then presses nothing.
            _keysDown[key] = null;
            _edges?.Action(NameOf(key), true);
            return;
        }
        if (key == Keys.Tab)
        {
            if (repeat && _tabAction == null) return;
            _keysDown[key] = null;
            // A held Tab repeats like a held arrow; Shift+Tab walks backwards.
            if (!repeat) _tabAction = shift ? InputState.Previous : InputState.Next;
            Edge(_tabAction ?? InputState.Next, true, repeat);
            return;
        }
        var action = repeat ? _keysDown[key] : _bindings.ActionOf(NameOf(key));
        if (!repeat) _keysDown[key] = action;
        if (action != null) Edge(action, true, repeat);
    }

    public void KeyUp(Keys key)
    {
        if (!_keysDown.Remove(key, out var action)) return;
        if (key == Keys.Tab && _tabAction != null)
        {
            Edge(_tabAction, false, false);
            _tabAction = null;
            return;
        }
        if (action != null) Edge(action, false, false);
    }

    public void PadButton(int button, bool down)
    {
        if (down == _padDown.ContainsKey(button)) return;
        if (!down)
        {
            _padDown.Remove(button, out var held);
            if (held != null) Edge(held, false, false);
            return;
        }
        if (InputNames.PadButton(button) is not { } name) return;
        if (Listening)
        {
            _padDown[button] = null;
            _edges?.Action(name, true);
            return;
        }
        var action = _bindings.ActionOf(name);
        _padDown[button] = action;
        if (action != null) Edge(action, true, false);
    }

    public void PadAxis(int axis, int value)
    {
        switch (axis)
        {
            case TriggerLeft: Trigger(ref _triggerL, ref _triggerLAction, value, true); break;
            case TriggerRight: Trigger(ref _triggerR, ref _triggerRAction, value, false); break;
            // A stick nudged while a binding is chosen is not the button the player means.
            case StickX when !Listening: Stick(ref _stickX, value, InputState.Left, InputState.Right); break;
            case StickY when !Listening: Stick(ref _stickY, value, InputState.Up, InputState.Down); break;
        }
    }

    private void Trigger(ref bool held, ref string? action, int value, bool left)
    {
        var now = held ? value > TriggerUp : value > TriggerDown;
        if (now == held) return;
        held = now;
        if (!now)
        {
            if (action != null) Edge(action, false, false);
            action = null;
            return;
        }
        var name = InputNames.PadTrigger(left);
        if (Listening)
        {
            _edges?.Action(name, true);
            return;
        }
        action = _bindings.ActionOf(name);
        if (action != null) Edge(action, true, false);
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
        foreach (var key in _keysDown.Keys.ToArray()) KeyUp(key);
        foreach (var button in _padDown.Keys.ToArray()) PadButton(button, false);
        if (_triggerL) Trigger(ref _triggerL, ref _triggerLAction, 0, true);
        if (_triggerR) Trigger(ref _triggerR, ref _triggerRAction, 0, false);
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
