using RingRun.Engine;

namespace RingRun.Director;

/// <summary>One arc of a scenario: which template, how it grows and turns, and the wait before the next.</summary>
public sealed class ArcParameters
{
    [ContentRange(0, 3600)]
    public float delayBeforeNext;
    public bool growSpeedIsCustom;
    public Curve? growSpeedTimeDependMul;
    public bool rotatingSpeedIsNotConst;
    public Curve? rotatingSpeedTimeDepend;
    /// <summary>Radians per second, counter-clockwise.</summary>
    public float rotatingSpeed;
    /// <summary>Missing (null) when the content names no template or one that does not exist.</summary>
    public Template? arcPrefab;
    /// <summary>Degrees.</summary>
    public float startingAngle;
    /// <summary>Multiplies the player's orbit speed from this arc on; 0 means none.</summary>
    public float playerMovDirection;

    public ArcParameters Copy() => (ArcParameters)MemberwiseClone();
}
