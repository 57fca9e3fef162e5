namespace RingRun.Engine;

/// <summary>A component of an object definition with the field values the content gives it.</summary>
public sealed class ComponentDef(Type type)
{
    public Type Type { get; } = type;
    public List<FieldValue> Fields { get; } = new();
    /// <summary>The members whose value the load refused (they keep the code's default), told to an <see cref="IContentFallback"/> component.</summary>
    public List<string> Refused { get; } = new();
    /// <summary>Where the component stands in its file ("$.objects[2].components[1]").</summary>
    public string Path { get; init; } = "";
}
