namespace RingRun.Engine;

/// <summary>
/// The named controls of the game: what keys, pad buttons and the harness press, and what the
/// content's buttons may be bound to. The host's key bindings and the content check both read
/// this one list.
/// </summary>
public static class Controls
{
    public const string Force = "force";
    public const string Spin = "spin";
    public const string Pause = "pause";
    public const string Confirm = "confirm";

    public static readonly IReadOnlyList<string> All = [Force, Spin, Pause, Confirm];
}
