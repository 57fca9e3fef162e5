using System.Globalization;

namespace RingRun.Engine;

/// <summary>
/// Plain decimal text of whole numbers (digits, a leading minus, no grouping) for counters
/// rewritten every frame: the texts of 0..9999 are made together the first time one is asked
/// for and then kept, so a count that climbs during a run allocates nothing.
/// </summary>
public static class NumberText
{
    private const int Cached = 10_000;
    private static readonly Lazy<string[]> Texts = new(static () =>
    {
        var texts = new string[Cached];
        for (var i = 0; i < Cached; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    });

    public static string Of(int value) =>
        value is >= 0 and < Cached ? Texts.Value[value] : value.ToString(CultureInfo.InvariantCulture);
}
