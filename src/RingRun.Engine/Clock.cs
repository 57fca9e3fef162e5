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

    private const double Epsilon = 1e-9;

    private double _time;
    private double _unscaledTime;
    private double _fixedAccumulator;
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
        if (float.IsNaN(unscaledDt) || unscaledDt < 0) unscaledDt = 0;
        if (unscaledDt > MaxFrameTime) unscaledDt = MaxFrameTime;
        FrameCount++;
        _unscaledDeltaTime = unscaledDt;
        _unscaledTime += unscaledDt;
        var scaled = (double)unscaledDt * _timeScale;
        _deltaTime = (float)scaled;
        _time += scaled;
        if (_timeScale <= 0) return 0;
        _fixedAccumulator += scaled;
        var steps = 0;
        while (_fixedAccumulator + Epsilon >= FixedStep && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= FixedStep;
            steps++;
        }
        if (steps == MaxFixedStepsPerFrame && _fixedAccumulator >= FixedStep) _fixedAccumulator = 0;
        return steps;
    }
}
