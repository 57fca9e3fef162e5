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

    /// <summary>Takes every value of the other record, so an arc keeps its own copy without making one per spawn.</summary>
    public void CopyFrom(ArcParameters other)
    {
        delayBeforeNext = other.delayBeforeNext;
        growSpeedIsCustom = other.growSpeedIsCustom;
        growSpeedTimeDependMul = other.growSpeedTimeDependMul;
        rotatingSpeedIsNotConst = other.rotatingSpeedIsNotConst;
        rotatingSpeedTimeDepend = other.rotatingSpeedTimeDepend;
        rotatingSpeed = other.rotatingSpeed;
        arcPrefab = other.arcPrefab;
        startingAngle = other.startingAngle;
        playerMovDirection = other.playerMovDirection;
    }
}
