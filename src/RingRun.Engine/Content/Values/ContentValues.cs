using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using RingRun.Engine.Json;

namespace RingRun.Engine;

/// <summary>
/// The one place where a field's JSON becomes a value, for component fields, asset files and
/// state hooks alike: the member is found by its exact name, the value is checked against
/// what the member declares (<see cref="ValueChecks"/>), then read with the content's JSON
/// options. A value that cannot be read costs that field only, with its file, path and reason.
/// </summary>
internal static class ContentValues
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>A settable field or property of the type or its bases; private ones too when <paramref name="includePrivate"/>.</summary>
    public static MemberInfo? FindMember(Type type, string name, bool includePrivate, out Type? memberType)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            // What the code keeps for itself (an asset's name, which is its file's) is not content.
            var f = t.GetField(name, Instance);
            if (f != null && !f.IsInitOnly && (includePrivate || f.IsPublic) && !f.IsDefined(typeof(JsonIgnoreAttribute))) { memberType = f.FieldType; return f; }
            var p = t.GetProperty(name, Instance);
            if (p?.SetMethod != null && (includePrivate || p.SetMethod.IsPublic) && !p.IsDefined(typeof(JsonIgnoreAttribute))) { memberType = p.PropertyType; return p; }
        }
        memberType = null;
        return null;
    }

    public static bool IsObjectReference(Type t) => t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    public static Type? ListElement(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>Reads a value of the type, or reports why not and gives false.</summary>
    public static bool TryRead(ContentLibrary lib, string file, string at, Type type, JsonElement value, out object? result)
    {
        result = null;
        try
        {
            result = value.Deserialize(type, lib.JsonOptions);
            if (result == null && type.IsValueType && Nullable.GetUnderlyingType(type) == null)
            {
                lib.AddError(file, at, $"expected {ValueChecks.Describe(type)}, not null");
                return false;
            }
            return true;
        }
        catch (JsonException e) { lib.AddError(file, ContentJson.Join(at, e), ContentJson.Reason(e)); }
        catch (NotSupportedException e) { lib.AddError(file, at, e.Message); }
        catch (InvalidOperationException e) { lib.AddError(file, at, e.Message); }
        catch (ArgumentException e) { lib.AddError(file, at, e.Message); }
        return false;
    }

    /// <summary>
    /// A component field as the builder will set it: object paths for references to scene
    /// objects, else the value (shared when it cannot change, read anew per build otherwise).
    /// </summary>
    public static FieldValue? Bind(ContentLibrary lib, string file, string at, MemberInfo member, Type type, JsonElement value, ObjectDef? owner)
    {
        var element = ListElement(type);
        if (IsObjectReference(type) || (element != null && IsObjectReference(element)))
        {
            var isList = !IsObjectReference(type);
            var paths = new List<string?>();
            if (isList)
            {
                if (value.ValueKind != JsonValueKind.Array) { lib.AddError(file, at, "expected a list of object paths"); return null; }
                var i = 0;
                foreach (var item in value.EnumerateArray())
                {
                    if (item.ValueKind is not (JsonValueKind.String or JsonValueKind.Null)) { lib.AddError(file, $"{at}[{i}]", "expected an object path or null"); return null; }
                    paths.Add(item.GetString());
                    i++;
                }
            }
            else
            {
                if (value.ValueKind is not (JsonValueKind.String or JsonValueKind.Null)) { lib.AddError(file, at, "expected an object path or null"); return null; }
                paths.Add(value.GetString());
            }
            return new FieldValue { Member = member, MemberType = type, Path = at, Paths = [.. paths], IsList = isList, ElementType = isList ? element : type };
        }
        lib.Checks.Check(file, at, member, type, value, owner);
        if (!TryRead(lib, file, at, type, value, out var v)) return null;
        var shared = type.IsValueType || type == typeof(string) || type == typeof(Curve) || type == typeof(Gradient) || type == typeof(Template) || typeof(IContentAsset).IsAssignableFrom(type);
        return shared
            ? new FieldValue { Member = member, MemberType = type, Path = at, Shared = v }
            : new FieldValue { Member = member, MemberType = type, Path = at, Fresh = value.Clone() };
    }

    /// <summary>
    /// Fills an object (an asset read from its file, a state hook) member by member from a
    /// JSON object, so one bad member costs that member and the others are still read and checked.
    /// </summary>
    public static void Fill(ContentLibrary lib, string file, string path, object target, JsonElement obj, bool includePrivate)
    {
        var type = target.GetType();
        foreach (var p in obj.EnumerateObject())
        {
            var at = $"{path}.{p.Name}";
            var member = FindMember(type, p.Name, includePrivate, out var memberType);
            if (member == null) { lib.AddError(file, at, $"unknown field \"{p.Name}\" of {type.Name}"); continue; }
            lib.Checks.Check(file, at, member, memberType!, p.Value, null);
            if (!TryRead(lib, file, at, memberType!, p.Value, out var v)) continue;
            try
            {
                switch (member)
                {
                    case FieldInfo f: f.SetValue(target, v); break;
                    case PropertyInfo pi: pi.SetValue(target, v); break;
                }
            }
            catch (TargetInvocationException e) { lib.AddError(file, at, e.InnerException?.Message ?? e.Message); }
        }
    }
}
