namespace RingRun.Engine;

/// <summary>
/// The named controls of the game: what keys, pad buttons and the harness press, and what the
/// content's buttons may be bound to (several, space-separated). The host's key bindings and
/// the content check both read this one list.
/// </summary>
public static class Controls
{
    public const string Force = "force";
    public const string Spin = "spin";
    public const string Pause = "pause";
    public const string Back = "back";
    public const string Confirm = "confirm";
    public const string Up = "up";
    public const string Down = "down";
    public const string Left = "left";
    public const string Right = "right";
    public const string Next = "next";
    public const string Previous = "previous";
    /// <summary>The replay viewer's: one frame forward, and the next speed.</summary>
    public const string Step = "step";
    public const string Faster = "faster";

    public static readonly IReadOnlyList<string> All = [Force, Spin, Pause, Back, Confirm, Up, Down, Left, Right, Next, Previous, Step, Faster];
}
