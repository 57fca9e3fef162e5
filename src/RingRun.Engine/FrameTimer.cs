namespace RingRun.Engine;

/// <summary>
/// Turns a window's measured frame times into the time steps the scene is given: whole
/// tenths of a millisecond, the rest carried to the next frame so no time is lost. A
/// display's jitter then takes a handful of values instead of thousands, which keeps every
/// recorded run small, and nothing a player can feel changes.
/// </summary>
public struct FrameTimer
{
    public const double Quantum = 1e-4;

    private double _carry;

    public float Next(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) seconds = 0;
        var whole = Math.Round((seconds + _carry) / Quantum);
        var step = whole * Quantum;
        _carry = Math.Clamp(seconds + _carry - step, -Quantum, Quantum);
        return (float)step;
    }
}
