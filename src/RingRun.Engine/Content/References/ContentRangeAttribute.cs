namespace RingRun.Engine;

/// <summary>
/// The numbers a field may hold, beyond which the game would hang, run out of memory or
/// stop making sense (a time scale of 0, a million particles); for a list, each of its
/// numbers. The content check reports a number outside with the range.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ContentRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;
    /// <summary>The minimum itself is not allowed: "above 0".</summary>
    public bool AboveMin { get; init; }

    public bool Allows(double value) => (AboveMin ? value > Min : value >= Min) && value <= Max;

    public string Describe() => AboveMin ? $"above {Min} and at most {Max}" : $"from {Min} to {Max}";
}
