using System.Reflection;
using System.Text.Json;

namespace RingRun.Engine;

/// <summary>A component of an object definition with the field values the content gives it.</summary>
public sealed class ComponentDef(Type type)
{
    public Type Type { get; } = type;
    public List<FieldValue> Fields { get; } = new();
}

/// <summary>One bound field: either a value (shared when immutable, else read anew per build) or references to objects by path.</summary>
public sealed class FieldValue
{
    public required MemberInfo Member { get; init; }
    public required Type MemberType { get; init; }
    public object? Shared { get; init; }
    public JsonElement? Fresh { get; init; }
    /// <summary>Object paths for reference fields; a list when the field holds several.</summary>
    public string?[]? Paths { get; init; }
    public bool IsList { get; init; }
    public Type? ElementType { get; init; }

    public void Set(object target, object? value)
    {
        switch (Member)
        {
            case FieldInfo f: f.SetValue(target, value); break;
            case PropertyInfo p: p.SetValue(target, value); break;
        }
    }
}
