using System.Globalization;

namespace RingRun.Engine;

/// <summary>
/// Plain decimal text of whole numbers (digits, a leading minus, no grouping) for counters
/// rewritten every frame: the text of 0..9999 is made once and kept, so showing a count
/// allocates only the first time each number appears.
/// </summary>
public static class NumberText
{
    private const int Cached = 10_000;
    private static readonly string?[] Texts = new string?[Cached];

    public static string Of(int value)
    {
        if (value < 0 || value >= Cached) return value.ToString(CultureInfo.InvariantCulture);
        return Texts[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
