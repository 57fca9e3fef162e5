namespace RingRun.Engine;

/// <summary>
/// Marks a constant as a trigger the code fires on the state machine. A transition of the
/// state graph may only wait for a trigger so marked, so a misspelt one is a content fault
/// instead of a state the game never leaves.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TriggerAttribute : Attribute;
