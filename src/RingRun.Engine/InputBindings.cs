namespace RingRun.Engine;

/// <summary>
/// Which key or pad button does what. Force, spin and pause are the player's to choose: up
/// to two keys and one pad button each. Everything else is fixed, because every screen's
/// navigation relies on it (Enter, Esc, the arrows, Tab, pad A and B, the D-pad) or another
/// screen does (F11, the replay viewer's keys). An input does one thing at most: binding one
/// that already does something is refused, with a word saying what it does there.
/// </summary>
public sealed class InputBindings
{
    public static readonly IReadOnlyList<string> Bindable = [Controls.Force, Controls.Spin, Controls.Pause];

    /// <summary>An input that is not the player's to bind: the control it presses (none for the host's own), and what it does, for a refusal.</summary>
    public readonly record struct FixedInput(string Input, string Action, string Does);

    private const string Highlight = "moves the highlight";

    public static readonly IReadOnlyList<FixedInput> Fixed =
    [
        new("key:Enter", Controls.Confirm, "presses the highlighted button"),
        new("key:Escape", Controls.Back, "goes back on every screen"),
        new("key:Up", Controls.Up, Highlight),
        new("key:Down", Controls.Down, Highlight),
        new("key:Left", Controls.Left, Highlight),
        new("key:Right", Controls.Right, Highlight),
        // The host walks Tab forwards, and backwards with Shift.
        new("key:Tab", "", Highlight),
        new("key:F11", "", "switches full screen"),
        new("key:N", Controls.Step, "steps a replay"),
        new("key:OemPeriod", Controls.Step, "steps a replay"),
        new("key:F", Controls.Faster, "speeds a replay up"),
        new("key:OemPlus", Controls.Faster, "speeds a replay up"),
        new("pad:A", Controls.Confirm, "presses the highlighted button"),
        new("pad:B", Controls.Back, "goes back on every screen"),
        new("pad:Back", Controls.Back, "goes back on every screen"),
        new("pad:X", Controls.Step, "steps a replay"),
        new("pad:Y", Controls.Faster, "speeds a replay up"),
        new("pad:LeftShoulder", Controls.Previous, Highlight),
        new("pad:RightShoulder", Controls.Next, Highlight),
        new("pad:DPadUp", Controls.Up, Highlight),
        new("pad:DPadDown", Controls.Down, Highlight),
        new("pad:DPadLeft", Controls.Left, Highlight),
        new("pad:DPadRight", Controls.Right, Highlight),
    ];

    private static readonly string[][] DefaultKeys = [["key:Space"], ["key:LeftShift", "key:RightShift"], ["key:P"]];
    private static readonly string?[] DefaultPads = ["pad:LeftTrigger", "pad:RightTrigger", "pad:Start"];

    private readonly string[][] _keys = new string[Bindable.Count][];
    private readonly string?[] _pads = new string?[Bindable.Count];

    public InputBindings() => SetDefaults();

    /// <summary>Told after every change (the settings count it and save it).</summary>
    public Action? Changed { get; set; }

    public bool IsDefault
    {
        get
        {
            for (var i = 0; i < Bindable.Count; i++)
                if (!_keys[i].AsSpan().SequenceEqual(DefaultKeys[i]) || _pads[i] != DefaultPads[i]) return false;
            return true;
        }
    }

    public IReadOnlyList<string> KeysOf(string action) => _keys[IndexOf(action)];
    public string? PadOf(string action) => _pads[IndexOf(action)];

    /// <summary>
    /// The control an input presses: a fixed one, or the action it is bound to; null when it
    /// does nothing. Called for every key and button event, so it allocates nothing.
    /// </summary>
    public string? ActionOf(string input)
    {
        for (var i = 0; i < Fixed.Count; i++)
            if (string.Equals(Fixed[i].Input, input, StringComparison.Ordinal)) return Fixed[i].Action.Length > 0 ? Fixed[i].Action : null;
        for (var i = 0; i < Bindable.Count; i++)
        {
            if (string.Equals(_pads[i], input, StringComparison.Ordinal)) return Bindable[i];
            foreach (var k in _keys[i])
                if (string.Equals(k, input, StringComparison.Ordinal)) return Bindable[i];
        }
        return null;
    }

    /// <summary>
    /// Binds a key (it becomes the action's only key) or a pad button (the action's pad
    /// button) to force, spin or pause. Refused, with <paramref name="refusal"/> saying why,
    /// when the input is fixed or another action has it.
    /// </summary>
    public bool TryBind(string action, string input, out string refusal)
    {
        var at = IndexOf(action);
        if (!InputNames.IsWellFormed(input))
        {
            refusal = $"\"{input}\" is not a key or pad button";
            return false;
        }
        var taken = WhatItDoes(input, at);
        if (taken != null)
        {
            refusal = $"{InputNames.Text(input)} already {taken}";
            return false;
        }
        refusal = "";
        if (InputNames.IsKey(input))
        {
            if (_keys[at] is [var only] && only == input) return true;
            _keys[at] = [input];
        }
        else
        {
            if (_pads[at] == input) return true;
            _pads[at] = input;
        }
        Changed?.Invoke();
        return true;
    }

    /// <summary>What the input does other than the action at <paramref name="except"/>; null when it is free for it.</summary>
    private string? WhatItDoes(string input, int except)
    {
        foreach (var f in Fixed)
            if (f.Input == input) return f.Does;
        for (var i = 0; i < Bindable.Count; i++)
        {
            if (i == except) continue;
            if (_pads[i] == input || Array.IndexOf(_keys[i], input) >= 0) return "does " + Bindable[i].ToUpperInvariant();
        }
        return null;
    }

    public void ResetToDefaults()
    {
        if (IsDefault) return;
        SetDefaults();
        Changed?.Invoke();
    }

    private void SetDefaults()
    {
        for (var i = 0; i < Bindable.Count; i++)
        {
            _keys[i] = [.. DefaultKeys[i]];
            _pads[i] = DefaultPads[i];
        }
    }

    /// <summary>
    /// Sets every binding at once, as read from a file: each action's keys and pad button (a
    /// null entry keeps the default). Refused, changing nothing, when two actions would share
    /// an input or one would take a fixed input; <paramref name="fault"/> says which.
    /// </summary>
    public bool TrySetAll(IReadOnlyList<(string[]? Keys, string? Pad, bool PadGiven)> table, out string fault)
    {
        var keys = new string[Bindable.Count][];
        var pads = new string?[Bindable.Count];
        for (var i = 0; i < Bindable.Count; i++)
        {
            keys[i] = table[i].Keys ?? [.. DefaultKeys[i]];
            pads[i] = table[i].PadGiven ? table[i].Pad : DefaultPads[i];
        }
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < Bindable.Count; i++)
        {
            foreach (var input in pads[i] == null ? keys[i] : [.. keys[i], pads[i]!])
            {
                foreach (var f in Fixed)
                    if (f.Input == input)
                    {
                        fault = $"{Bindable[i]}: {InputNames.Text(input)} cannot be bound, it {f.Does}";
                        return false;
                    }
                if (seen.TryGetValue(input, out var other) && other != i)
                {
                    fault = $"{Bindable[other]} and {Bindable[i]} both have {InputNames.Text(input)}";
                    return false;
                }
                seen[input] = i;
            }
        }
        keys.CopyTo(_keys, 0);
        pads.CopyTo(_pads, 0);
        fault = "";
        return true;
    }

    /// <summary>The action's keys as a player reads them ("Space", "Shift"); empty when it has none.</summary>
    public string KeyText(string action) => InputNames.KeysText(_keys[IndexOf(action)]);

    /// <summary>The action's pad button as a player reads it ("pad LT"); empty when it has none.</summary>
    public string PadText(string action) => _pads[IndexOf(action)] is { } pad ? InputNames.Text(pad) : "";

    /// <summary>Keys and pad button together: "Space · pad LT".</summary>
    public string Text(string action)
    {
        var keys = KeyText(action);
        var pad = PadText(action);
        return keys.Length == 0 ? (pad.Length == 0 ? "none" : pad) : pad.Length == 0 ? keys : $"{keys} · {pad}";
    }

    private static int IndexOf(string action)
    {
        for (var i = 0; i < Bindable.Count; i++)
            if (string.Equals(Bindable[i], action, StringComparison.Ordinal)) return i;
        throw new ArgumentException($"\"{action}\" is not one of the controls a player binds", nameof(action));
    }
}
