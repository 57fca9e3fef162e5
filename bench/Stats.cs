using System.Globalization;

/// <summary>Mean, median and 99th percentile of a set of times, with what the frames allocated.</summary>
internal sealed record Stats(double Mean, double Median, double P99, double BytesPerFrame, int AllocatingFrames, int Frames)
{
    public static Stats Of(double[] times, long bytes = 0, int allocating = 0)
    {
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        return new Stats(sorted.Average(), sorted[sorted.Length / 2], sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))],
            (double)bytes / times.Length, allocating, times.Length);
    }

    public static string F(double v, string format = "F1") => v.ToString(format, CultureInfo.InvariantCulture);
}
