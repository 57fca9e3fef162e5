namespace RingRun.Engine;

/// <summary>
/// The game's clock. The host (window, harness or benchmark) advances it once per frame;
/// everything else only reads it. Scaled time is kept in double so that long sessions do not
/// lose the 1/60 s steps to rounding.
/// </summary>
public sealed class Clock
{
    /// <summary>Scaled seconds per fixed step.</summary>
    public const float FixedStep = 0.02f;
    /// <summary>A frame longer than this (a stall, a debugger stop) counts as this long.</summary>
    public const float MaxFrameTime = 0.1f;
    /// <summary>Fixed steps are capped per frame so a slow frame cannot snowball.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    private double _time;
    private double _unscaledTime;
    private FixedStepAccumulator _fixed;
    private float _deltaTime;
    private float _unscaledDeltaTime;
    private float _timeScale = 1f;
    private Func<DateTime> _wallClock = () => DateTime.Now;

    /// <summary>Scaled seconds since the scene started.</summary>
    public float Time => (float)_time;
    public double TimeAsDouble => _time;
    /// <summary>Scaled length of this frame; inside a fixed step, the fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _deltaTime;
    public float UnscaledTime => (float)_unscaledTime;
    public float UnscaledDeltaTime => _unscaledDeltaTime;
    public float FixedDeltaTime => FixedStep;
    public int FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>Multiplies every scaled time. 0 stops scaled time and fixed steps altogether.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be 0 or more");
            _timeScale = value;
        }
    }

    /// <summary>Local date and time; tests may replace the source.</summary>
    public DateTime Now => _wallClock();

    public void SetWallClock(Func<DateTime> source) => _wallClock = source ?? throw new ArgumentNullException(nameof(source));

    /// <summary>Advances one frame and returns how many fixed steps it holds.</summary>
    internal int BeginFrame(float unscaledDt)
    {
        unscaledDt = FrameTime(unscaledDt);
        FrameCount++;
        _unscaledDeltaTime = unscaledDt;
        _unscaledTime += unscaledDt;
        var scaled = Scaled(unscaledDt, _timeScale);
        _deltaTime = (float)scaled;
        _time += scaled;
        return _timeScale <= 0 ? 0 : _fixed.Take(scaled);
    }

    /// <summary>The frame time the clock counts for a host's frame: a stall or a bad value is cut down.</summary>
    public static float FrameTime(float unscaledDt)
    {
        if (float.IsNaN(unscaledDt) || unscaledDt < 0) return 0;
        return unscaledDt > MaxFrameTime ? MaxFrameTime : unscaledDt;
    }

    /// <summary>A frame's scaled seconds, worked in double as the clock keeps them.</summary>
    public static double Scaled(float frameTime, float timeScale) => (double)frameTime * timeScale;

    /// <summary>Everything the clock holds, to put another scene's clock exactly where this one stands.</summary>
    public ClockState Capture() => new(_time, _unscaledTime, _fixed.Remainder, _deltaTime, _unscaledDeltaTime, _timeScale, FrameCount);

    public void Restore(in ClockState state)
    {
        _time = state.Time;
        _unscaledTime = state.UnscaledTime;
        _fixed.Remainder = state.FixedRemainder;
        _deltaTime = state.DeltaTime;
        _unscaledDeltaTime = state.UnscaledDeltaTime;
        TimeScale = state.TimeScale;
        FrameCount = state.FrameCount;
    }
}

/// <summary>A clock's whole state between two frames.</summary>
public readonly record struct ClockState(double Time, double UnscaledTime, double FixedRemainder, float DeltaTime, float UnscaledDeltaTime, float TimeScale, int FrameCount);

/// <summary>
/// Turns scaled frame time into whole fixed steps, carrying the remainder to the next frame
/// and capping the steps of one frame. The clock and the solver's model share it, so both cut
/// a run into the same steps.
/// </summary>
public struct FixedStepAccumulator
{
    private const double Epsilon = 1e-9;

    public double Remainder;

    public int Take(double scaled)
    {
        Remainder += scaled;
        var steps = 0;
        while (Remainder + Epsilon >= Clock.FixedStep && steps < Clock.MaxFixedStepsPerFrame)
        {
            Remainder -= Clock.FixedStep;
            steps++;
        }
        if (steps == Clock.MaxFixedStepsPerFrame && Remainder >= Clock.FixedStep) Remainder = 0;
        return steps;
    }
}
