namespace RingRun.Engine;

/// <summary>A component of an object definition with the field values the content gives it.</summary>
public sealed class ComponentDef(Type type)
{
    public Type Type { get; } = type;
    public List<FieldValue> Fields { get; } = new();
}
