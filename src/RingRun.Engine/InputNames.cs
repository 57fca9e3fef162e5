namespace RingRun.Engine;

/// <summary>
/// Names of the keys and pad buttons a player may press, as the settings file keeps them and
/// the screens show them. A key is "key:" and the host's own key name ("key:Space",
/// "key:LeftShift", "key:D1"); a pad button is "pad:" and its name below ("pad:Start"), the
/// triggers counting as buttons ("pad:LeftTrigger").
/// </summary>
public static class InputNames
{
    public const string KeyPrefix = "key:";
    public const string PadPrefix = "pad:";

    /// <summary>Pad buttons by their SDL game-controller number.</summary>
    public static readonly IReadOnlyList<string> PadButtons =
    [
        "A", "B", "X", "Y", "Back", "Guide", "Start", "LeftStick", "RightStick", "LeftShoulder", "RightShoulder",
        "DPadUp", "DPadDown", "DPadLeft", "DPadRight", "Misc1", "Paddle1", "Paddle2", "Paddle3", "Paddle4", "Touchpad",
    ];

    public const string LeftTrigger = "LeftTrigger";
    public const string RightTrigger = "RightTrigger";

    private static readonly string[] PadInputs = BuildPadInputs();

    private static string[] BuildPadInputs()
    {
        var all = new string[PadButtons.Count + 2];
        for (var i = 0; i < PadButtons.Count; i++) all[i] = PadPrefix + PadButtons[i];
        all[^2] = PadPrefix + LeftTrigger;
        all[^1] = PadPrefix + RightTrigger;
        return all;
    }

    /// <summary>"pad:Start" for SDL's button 6, made once, so an event names its button without allocating; null beyond the list.</summary>
    public static string? PadButton(int sdlButton) => sdlButton >= 0 && sdlButton < PadButtons.Count ? PadInputs[sdlButton] : null;

    public static string PadTrigger(bool left) => left ? PadInputs[^2] : PadInputs[^1];

    public static bool IsKey(string input) => input.StartsWith(KeyPrefix, StringComparison.Ordinal);
    public static bool IsPad(string input) => input.StartsWith(PadPrefix, StringComparison.Ordinal);
    /// <summary>A device's input rather than a named control: what a binding is made of.</summary>
    public static bool IsDeviceInput(string name) => IsKey(name) || IsPad(name);

    /// <summary>
    /// Whether the name could be a key or pad button: a pad button of the list, or a key name
    /// of letters and digits (which keys there are is the host's to say).
    /// </summary>
    public static bool IsWellFormed(string input)
    {
        if (IsPad(input)) return Array.IndexOf(PadInputs, input) >= 0;
        if (!IsKey(input)) return false;
        var name = input.AsSpan(KeyPrefix.Length);
        if (name.Length is 0 or > 32 || !char.IsAsciiLetter(name[0])) return false;
        foreach (var c in name)
            if (!char.IsAsciiLetterOrDigit(c)) return false;
        return true;
    }

    private static readonly Dictionary<string, string> KeyTexts = new(StringComparer.Ordinal)
    {
        ["Escape"] = "Esc", ["Back"] = "Backspace", ["LeftShift"] = "Left Shift", ["RightShift"] = "Right Shift",
        ["LeftControl"] = "Left Ctrl", ["RightControl"] = "Right Ctrl", ["LeftAlt"] = "Left Alt", ["RightAlt"] = "Right Alt",
        ["LeftWindows"] = "Left Win", ["RightWindows"] = "Right Win", ["OemPeriod"] = ".", ["OemComma"] = ",", ["OemPlus"] = "=",
        ["OemMinus"] = "-", ["OemQuestion"] = "/", ["OemSemicolon"] = ";", ["OemQuotes"] = "'", ["OemOpenBrackets"] = "[",
        ["OemCloseBrackets"] = "]", ["OemPipe"] = "\\", ["OemBackslash"] = "\\", ["OemTilde"] = "`", ["Multiply"] = "Num *",
        ["Add"] = "Num +", ["Subtract"] = "Num -", ["Divide"] = "Num /", ["Decimal"] = "Num .",
    };

    private static readonly Dictionary<string, string> PadTexts = new(StringComparer.Ordinal)
    {
        ["LeftStick"] = "L3", ["RightStick"] = "R3", ["LeftShoulder"] = "LB", ["RightShoulder"] = "RB", ["DPadUp"] = "Up",
        ["DPadDown"] = "Down", ["DPadLeft"] = "Left", ["DPadRight"] = "Right", ["Misc1"] = "Share", ["Paddle1"] = "P1",
        ["Paddle2"] = "P2", ["Paddle3"] = "P3", ["Paddle4"] = "P4", [LeftTrigger] = "LT", [RightTrigger] = "RT",
    };

    /// <summary>What a player reads for the input: "Space", "Left Shift", "1", ".", "pad Start", "pad LT".</summary>
    public static string Text(string input)
    {
        if (IsPad(input))
        {
            var pad = input[PadPrefix.Length..];
            return "pad " + (PadTexts.TryGetValue(pad, out var p) ? p : pad);
        }
        var key = IsKey(input) ? input[KeyPrefix.Length..] : input;
        if (KeyTexts.TryGetValue(key, out var t)) return t;
        if (key.Length == 2 && key[0] == 'D' && char.IsAsciiDigit(key[1])) return key[1..];
        if (key.StartsWith("NumPad", StringComparison.Ordinal) && key.Length == 7) return "Num " + key[6];
        // CapsLock → "Caps Lock": a word starts at each capital after a small letter.
        var spaced = new System.Text.StringBuilder(key.Length + 4);
        for (var i = 0; i < key.Length; i++)
        {
            if (i > 0 && char.IsAsciiLetterUpper(key[i]) && char.IsAsciiLetterLower(key[i - 1])) spaced.Append(' ');
            spaced.Append(key[i]);
        }
        return spaced.ToString();
    }

    /// <summary>The keys of one action as one word: both shifts read "Shift", others are joined by " / ".</summary>
    public static string KeysText(IReadOnlyList<string> keys)
    {
        if (keys.Count == 0) return "";
        if (keys.Count == 2)
        {
            var a = keys[0][KeyPrefix.Length..];
            var b = keys[1][KeyPrefix.Length..];
            if (a.StartsWith("Left", StringComparison.Ordinal) && b == "Right" + a[4..]) return a[4..] switch
            {
                "Control" => "Ctrl",
                "Windows" => "Win",
                var side => side,
            };
        }
        var text = Text(keys[0]);
        for (var i = 1; i < keys.Count; i++) text += " / " + Text(keys[i]);
        return text;
    }
}
