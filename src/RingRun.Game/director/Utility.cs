using System.Numerics;
using RingRun.Engine;

namespace RingRun.Director;

/// <summary>The timing laws shared by the run clock and the arcs, and small geometry helpers.</summary>
public static class Utility
{
    /// <summary>
    /// R = wholeTime + forcingTime × ln(m) / ln(g), the exponent with g^R = g^t × m^tf.
    /// Worked in double in this order and rounded once, so the clock and every arc agree.
    /// </summary>
    public static float CalculateRelativeTime(float speed, float wholeTime, float speedMultiplier, float forcingTime) =>
        (float)(Math.Log(speedMultiplier) * forcingTime / Math.Log(speed) + wholeTime);

    /// <summary>s = g^t × m^tf × s0, in 32-bit floats in that order.</summary>
    public static float CalculateArcScale(float currentGrowSpeed, float lifeTime, float defaultSpeedMul, float forceTime, float startingScale) =>
        MathF.Pow(currentGrowSpeed, lifeTime) * MathF.Pow(defaultSpeedMul, forceTime) * startingScale;

    /// <summary>Seconds at plain speed to grow from s0 to s: ln(s / s0) / ln(g).</summary>
    public static float TimeToReachScale(float scale, float startingScale, float growSpeed) =>
        MathF.Log(scale / startingScale) / MathF.Log(growSpeed);

    public static float VectorToDistance(Vector2 vector) => MathF.Sqrt(vector.X * vector.X + vector.Y * vector.Y);

    public static Vector2 PolarToRelativeCartesian(float radius, float angle)
    {
        var rad = angle * 0.017453292f;
        return new Vector2(radius * MathF.Cos(rad), radius * MathF.Sin(rad));
    }

    /// <summary>The angle of (x, y) in −π/2 .. 3π/2; x = 0 takes the left half.</summary>
    public static float BothHalfAtan(float y, float x)
    {
        var q = y / x;
        return x > 0 ? (float)Math.Atan(q) : (float)(Math.Atan(q) + Math.PI);
    }

    public static Vector2 RotateVector(Vector2 v, float radAngle)
    {
        var c = MathF.Cos(radAngle);
        var s = MathF.Sin(radAngle);
        return new Vector2(c * v.X - s * v.Y, s * v.X + c * v.Y);
    }

    private static readonly List<GameObject> Arcs = new();

    /// <summary>Destroys every object tagged "Arc" (with their pieces and pickups).</summary>
    public static void DestroyAllExistingArcs(Scene scene)
    {
        Arcs.Clear();
        scene.FindAllWithTag("Arc", Arcs);
        foreach (var arc in Arcs) scene.Destroy(arc);
        Arcs.Clear();
    }
}
