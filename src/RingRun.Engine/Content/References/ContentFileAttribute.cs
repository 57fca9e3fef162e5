namespace RingRun.Engine;

/// <summary>A field naming a file of the content folder ("sprites/coin.png"): it must exist inside the folder; empty names none.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ContentFileAttribute : Attribute;
