using RingRun.Director;

namespace RingRun.Arcs;

/// <summary>An arc's own clock and what it makes of it: its scale and rotation.</summary>
public struct ArcClock
{
    public float LifeTime;
    public float ForceTime;
    public float RelativeTimePast;
    public float Scale;
    /// <summary>Degrees.</summary>
    public float Angle;
}

/// <summary>
/// The arithmetic of arc motion, step by step, in the order the arc has always done it. The
/// arc uses it, and so does the solver's model, so the model moves arcs exactly as the game.
/// </summary>
public static class ArcLaw
{
    public const float Rad2Deg = 57.29578f;

    /// <summary>One physics step; false when the grow base has no answer (the scale then holds).</summary>
    public static bool Step(ref ArcClock c, ArcParameters p, float defaultGrowSpeed, float speedMul, float startingScale, float dt, bool forcing)
    {
        var g = GrowSpeed(p, defaultGrowSpeed, c.RelativeTimePast);
        if (forcing) c.ForceTime += dt;
        c.LifeTime += dt;
        var ok = g > 0 && g != 1 && float.IsFinite(g);
        if (ok)
        {
            c.RelativeTimePast = Utility.CalculateRelativeTime(g, c.LifeTime, speedMul, c.ForceTime);
            c.Scale = Utility.CalculateArcScale(g, c.LifeTime, speedMul, c.ForceTime, startingScale);
        }
        c.Angle += dt * RotatingSpeed(p, c.RelativeTimePast);
        return ok;
    }

    public static float GrowSpeed(ArcParameters p, float defaultGrowSpeed, float timePast) =>
        p.growSpeedIsCustom && p.growSpeedTimeDependMul != null
            ? defaultGrowSpeed * p.growSpeedTimeDependMul.Evaluate(timePast)
            : defaultGrowSpeed;

    /// <summary>Degrees per second.</summary>
    public static float RotatingSpeed(ArcParameters p, float timePast) =>
        (p.rotatingSpeedIsNotConst && p.rotatingSpeedTimeDepend != null
            ? p.rotatingSpeedTimeDepend.Evaluate(timePast)
            : p.rotatingSpeed) * Rad2Deg;

    /// <summary>
    /// The rotation an arc starts from: its template's, aimed for a tutorial arc so that after
    /// <paramref name="lifeToTouch"/> seconds at plain speeds it meets the player, plus the record's starting angle.
    /// </summary>
    public static float StartAngle(float rotation, ArcParameters p, bool aim, float lifeToTouch, float plainPlayerSpeed, float playerAngle)
    {
        var angle = aim ? rotation + (lifeToTouch * plainPlayerSpeed + playerAngle - lifeToTouch * p.rotatingSpeed) * Rad2Deg : rotation;
        return angle + p.startingAngle;
    }
}
