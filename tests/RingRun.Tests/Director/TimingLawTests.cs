/*
 * Pins the pure maths in Utility to known results: the relative clock, the arc growth law, its
 * inverse, and the polar and vector helpers. The laws fit together, since an arc's scale is its
 * start scale times g raised to the relative time. Most expectations are exact floats, so even a
 * reordered calculation can fail here.
 */
using System.Numerics;
using RingRun.Director;

namespace RingRun.Tests.Director;

public class TimingLawTests
{
    /// <summary>
    /// The result is whole + forced × ln m / ln g. The last row gives 1 + 0.5 × 3 = 2.5.
    /// </summary>
    [Theory]
    [InlineData(3f, 1f, 7f, 1f, 2.7712438f)]  // one forced second
    [InlineData(3f, 2.5f, 7f, 0f, 2.5f)]      // never forced: the clock is the whole time
    [InlineData(3f, 0f, 7f, 0f, 0f)]
    [InlineData(2f, 1f, 8f, 0.5f, 2.5f)]      // ln 8 / ln 2 = 3
    public void RelativeTime(float g, float whole, float m, float forced, float expected) =>
        Assert.Equal(expected, Utility.CalculateRelativeTime(g, whole, m, forced));

    /// <summary>
    /// The scale is s0 × g^t × m^tf, so the first row is 0.01 × 3 × 7 = 0.21.
    /// </summary>
    [Theory]
    [InlineData(3f, 1f, 7f, 1f, 0.01f, 0.21f)]
    [InlineData(3f, 0f, 7f, 0f, 0.01f, 0.01f)]
    [InlineData(3f, 2f, 7f, 0f, 0.01f, 0.089999996f)]
    public void ScaleLaw(float g, float t, float m, float tf, float s0, float expected) =>
        Assert.Equal(expected, Utility.CalculateArcScale(g, t, m, tf, s0));

    /// <summary>
    /// Inverts the law without force: ln(0.5 / 0.01) / ln 3 = 3.912 / 1.0986, about 3.5609.
    /// </summary>
    [Fact]
    public void TimeToGrowFromAHundredthToAHalf() =>
        Assert.Equal(3.5608768f, Utility.TimeToReachScale(0.5f, 0.01f, 3f));

    /// <summary>
    /// Results run from -π/2 to 3π/2, unlike Atan2: a negative x adds π to atan(y / x), so (-1, -1)
    /// gives 5π/4.
    /// </summary>
    [Theory]
    [InlineData(1f, -1f, 2.3561945f)]
    [InlineData(-1f, -1f, 3.9269908f)]
    [InlineData(1f, 1f, 0.7853982f)]
    [InlineData(-1f, 1f, -0.7853982f)]
    [InlineData(1f, 0f, 4.712389f)]   // x = 0 takes the second branch: atan(+inf) + pi
    public void BothHalfAtan(float y, float x, float expected) =>
        Assert.Equal(expected, Utility.BothHalfAtan(y, x));

    [Fact]
    public void PolarToCartesianIsNotExactlyZeroOnTheAxis()
    {
        // The float nearest π/2 lies slightly above it, so the cosine is a tiny negative number,
        // about -4.4e-8 before doubling.
        var v = Utility.PolarToRelativeCartesian(2, 90);
        Assert.Equal(-0.0000001f, v.X, 7);
        Assert.True(v.X < 0);
        Assert.Equal(2f, v.Y);
    }

    [Fact]
    public void RotateVectorTurnsCounterClockwise()
    {
        var v = Utility.RotateVector(new Vector2(1, 0), MathF.PI / 2);
        Assert.Equal(0f, v.X, 6);
        Assert.Equal(1f, v.Y, 6);
        Assert.Equal(5f, Utility.VectorToDistance(new Vector2(3, -4)));
    }
}
