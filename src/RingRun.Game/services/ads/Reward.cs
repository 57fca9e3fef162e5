namespace RingRun.Services;

/// <summary>What a rewarded video says the viewer earned.</summary>
public sealed class Reward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}
