namespace RingRun.Engine;

/// <summary>
/// A field naming a parameterless operation ("MenuUI.StartButton", or ".Slot.SetCurrentAvatar"
/// for a component of the field's own object): the type, the operation and a component to
/// run it on must all exist when the content loads; empty names none.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class OperationNameAttribute : Attribute;
