using RingRun.Engine;

namespace RingRun.Tests.Engine;

public class CurveTests
{
    public static TheoryData<Keyframe[], float, float> Cases => new()
    {
        // Flat tangents: smoothstep between the keys.
        { [new(0, 0), new(1, 1)], 0.5f, 0.5f },
        { [new(0, 0), new(1, 1)], 0.25f, 0.15625f },
        // Matching linear tangents give a straight line.
        { [new(0, 1, 2, 2), new(2, 5, 2, 2)], 0.5f, 2f },
        { [new(0, 1, 2, 2), new(2, 5, 2, 2)], 1.5f, 4f },
        // Outside the keys the end values hold.
        { [new(1, 3), new(2, 7)], -5f, 3f },
        { [new(1, 3), new(2, 7)], 9f, 7f },
        // Three keys: the middle segment is picked, unsorted input is sorted.
        { [new(2, 4), new(0, 0), new(1, 2)], 1.5f, 3f },
        { [new(4, 9)], 100f, 9f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ValuesBetweenAndAroundKeys(Keyframe[] keys, float time, float expected)
    {
        Assert.Equal(expected, new Curve(keys).Evaluate(time), 5);
    }

    [Fact]
    public void TangentsBendTheSegment()
    {
        var steep = new Curve(new Keyframe(0, 0, 0, 4), new Keyframe(1, 1, 0, 0));
        Assert.True(steep.Evaluate(0.25f) > 0.5f);
    }
}
