using RingRun.Engine;

namespace RingRun.Replays;

/// <summary>
/// What a recording needs of the moment before its first frame, beyond the content: the
/// clock to the last bit, the avatar and where it stands, the state graph's pending triggers,
/// the run clock and the advert stand-in's loads. A fresh scene put in this state and given
/// the same frames plays the same run.
/// </summary>
public sealed record RunStart
{
    public ClockState Clock { get; init; }
    public int ScreenWidth { get; init; }
    public int ScreenHeight { get; init; }
    /// <summary>The current avatar's template name.</summary>
    public string Avatar { get; init; } = "";
    /// <summary>A player object was alive (otherwise the run's first frame made one).</summary>
    public bool PlayerAlive { get; init; }
    public float PlayerAngle { get; init; }
    /// <summary>Seconds of invulnerability left, or a negative number for none.</summary>
    public float Invulnerable { get; init; } = -1;
    public float MoveDirection { get; init; }
    public float RunClock { get; init; }
    public float RunWholeTime { get; init; }
    public float RunForcingTime { get; init; }
    public bool InputSwitchedOn { get; init; } = true;
    public bool MovementForcing { get; init; }
    public bool RotationForcing { get; init; }
    public string[] Triggers { get; init; } = [];
    public Dictionary<string, int> Integers { get; init; } = new(StringComparer.Ordinal);
    public AdvertsAtStart? Adverts { get; init; }
}

/// <summary>The house advert network's mode and its rewarded video's load (the advert a reborn needs).</summary>
public sealed record AdvertsAtStart
{
    public string Mode { get; init; } = "";
    public float RetryPassAt { get; init; }
    public bool VideoLoading { get; init; }
    public bool VideoLoaded { get; init; }
    /// <summary>Real time at which a load in progress finishes.</summary>
    public float VideoDueAt { get; init; }
}
