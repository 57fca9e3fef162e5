namespace RingRun.Engine;

/// <summary>One colour of a gradient at a position in 0..1.</summary>
public readonly record struct GradientKey(float Time, Color Color);

/// <summary>
/// Colours along 0..1, blended linearly between keys and held past the ends. Never changed
/// once made, so one gradient may be shared by every object that shows it.
/// </summary>
public sealed class Gradient
{
    private readonly GradientKey[] _keys;

    public Gradient(params GradientKey[] keys)
    {
        _keys = keys.Length == 0 ? [new GradientKey(0, Color.White)] : (GradientKey[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public static Gradient Solid(Color color) => new(new GradientKey(0, color));

    public IReadOnlyList<GradientKey> Keys => _keys;

    public Color Evaluate(float t)
    {
        var keys = _keys;
        if (!(t > keys[0].Time)) return keys[0].Color;
        var last = keys.Length - 1;
        if (t >= keys[last].Time) return keys[last].Color;
        var i = 1;
        while (keys[i].Time < t) i++;
        var a = keys[i - 1];
        var b = keys[i];
        var span = b.Time - a.Time;
        return span <= 0 ? b.Color : Color.Lerp(a.Color, b.Color, (t - a.Time) / span);
    }
}
