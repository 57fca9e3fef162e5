using System.Reflection;
using System.Text.Json;

namespace RingRun.Engine;

/// <summary>One bound field: either a value (shared when immutable, else read anew per build) or references to objects by path.</summary>
public sealed class FieldValue
{
    public required MemberInfo Member { get; init; }
    public required Type MemberType { get; init; }
    /// <summary>Where the value stands in its file ("$.objects[0].components[1]._bioms").</summary>
    public string Path { get; init; } = "";
    public object? Shared { get; init; }
    public JsonElement? Fresh { get; init; }
    /// <summary>Object paths for reference fields; a list when the field holds several.</summary>
    public string?[]? Paths { get; init; }
    public bool IsList { get; init; }
    public Type? ElementType { get; init; }

    /// <summary>The value for one build: the shared one, or a new one read from its JSON (a list or record each build may change).</summary>
    public object? Read(ContentLibrary content) => Fresh is JsonElement e ? content.ReadValue(MemberType, e) : Shared;

    public void Set(object target, object? value)
    {
        switch (Member)
        {
            case FieldInfo f: f.SetValue(target, value); break;
            case PropertyInfo p: p.SetValue(target, value); break;
        }
    }
}
