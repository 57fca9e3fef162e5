namespace RingRun.Replays;

/// <summary>The kinds of input a frame of a replay carries; the numbers are the file's.</summary>
public enum InputEventKind : byte
{
    ControlDown = 1,
    ControlUp = 2,
    PointerDown = 3,
    PointerUp = 4,
    Operation = 5,
    Pause = 6,
    Resume = 7,
    /// <summary>An operation called directly, past any button (a harness's shortcut).</summary>
    Invoke = 8,
}
