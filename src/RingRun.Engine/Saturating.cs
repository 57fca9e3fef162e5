namespace RingRun.Engine;

/// <summary>Counts that stop at the largest whole number instead of wrapping round to a negative one.</summary>
public static class Saturating
{
    public static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>The product truncated toward zero, held inside the range of a whole number.</summary>
    public static int Multiply(int a, float factor)
    {
        var product = (double)a * factor;
        if (double.IsNaN(product)) return 0;
        return (int)Math.Clamp(Math.Truncate(product), int.MinValue, int.MaxValue);
    }
}
