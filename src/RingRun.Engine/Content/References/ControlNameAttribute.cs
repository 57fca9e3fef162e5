namespace RingRun.Engine;

/// <summary>A field naming one of the <see cref="Controls"/> that keys and pads press; empty names none.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ControlNameAttribute : Attribute;
