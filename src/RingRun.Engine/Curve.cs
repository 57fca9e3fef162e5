namespace RingRun.Engine;

/// <summary>
/// A time-indexed float curve with cubic Hermite segments. Before the first key and after
/// the last the curve holds the end value. Keys are kept sorted by time.
/// </summary>
public sealed class Curve
{
    private readonly Keyframe[] _keys;

    public Curve(params Keyframe[] keys)
    {
        _keys = (Keyframe[])keys.Clone();
        Array.Sort(_keys, (a, b) => a.Time.CompareTo(b.Time));
    }

    public static Curve Constant(float value) => new(new Keyframe(0, value));
    public IReadOnlyList<Keyframe> Keys => _keys;
    public int Length => _keys.Length;

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0) return 0;
        if (float.IsNaN(time)) return keys[0].Value;
        if (time <= keys[0].Time) return keys[0].Value;
        var last = keys.Length - 1;
        if (time >= keys[last].Time) return keys[last].Value;

        // Binary search for the segment [lo, lo+1] holding time.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        var span = b.Time - a.Time;
        if (span <= 0) return b.Value;
        var t = (time - a.Time) / span;
        var t2 = t * t;
        var t3 = t2 * t;
        var h00 = 2 * t3 - 3 * t2 + 1;
        var h10 = t3 - 2 * t2 + t;
        var h01 = -2 * t3 + 3 * t2;
        var h11 = t3 - t2;
        return h00 * a.Value + h10 * span * a.OutTangent + h01 * b.Value + h11 * span * b.InTangent;
    }

    /// <summary>The smallest and largest value the curve takes, sampled finely; for content checks.</summary>
    public (float min, float max) SampleRange(int samplesPerSegment = 32)
    {
        if (_keys.Length == 0) return (0, 0);
        float min = float.MaxValue, max = float.MinValue;
        for (var i = 0; i < _keys.Length; i++)
        {
            min = MathF.Min(min, _keys[i].Value);
            max = MathF.Max(max, _keys[i].Value);
            if (i + 1 == _keys.Length) break;
            var a = _keys[i].Time;
            var b = _keys[i + 1].Time;
            for (var s = 1; s < samplesPerSegment; s++)
            {
                var v = Evaluate(a + (b - a) * s / samplesPerSegment);
                min = MathF.Min(min, v);
                max = MathF.Max(max, v);
            }
        }
        return (min, max);
    }
}
