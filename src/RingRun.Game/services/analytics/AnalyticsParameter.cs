/*
 * Holds one event value whose kind is set by the factory that builds it, so readers test IsText
 * before picking TextValue or IntegerValue.
 */
namespace RingRun.Services;

/// <summary>A named event parameter: a text (which may be absent) or a 64-bit integer.</summary>
public readonly struct AnalyticsParameter
{
    private AnalyticsParameter(string name, string? text, long integer, bool isText)
    {
        Name = name;
        TextValue = text;
        IntegerValue = integer;
        IsText = isText;
    }

    public string Name { get; }
    public bool IsText { get; }
    public string? TextValue { get; }
    public long IntegerValue { get; }

    /// <summary>
    /// A null value still sets IsText, so JsonLinesAnalytics writes a JSON null for it, not the
    /// filler integer 0.
    /// </summary>
    public static AnalyticsParameter Text(string name, string? value) => new(name, value, 0, true);
    public static AnalyticsParameter Integer(string name, long value) => new(name, null, value, false);

    public override string ToString() => IsText ? $"{Name}={TextValue}" : $"{Name}={IntegerValue}";
}
