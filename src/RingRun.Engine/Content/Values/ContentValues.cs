using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using RingRun.Engine.Json;

namespace RingRun.Engine;

/// <summary>
/// The one place where a field's JSON becomes a value, for component fields, asset files and
/// state hooks alike: the member is found by its exact name, the value is checked against
/// what the member declares (<see cref="ValueChecks"/>), then read with the content's JSON
/// options. A faulty part of a value is left out, with its file, path and reason, and costs
/// that part only: the code's default stands in for it.
/// </summary>
internal static class ContentValues
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    // Classes, not structs: the runtime's ready-made code for dictionaries of references serves
    // them, where a struct key would be compiled afresh at every start.
    private sealed record MemberKey(Type Type, string Name, bool IncludePrivate);
    private sealed record MemberFound(MemberInfo? Member, Type? Type);

    // What a name finds on a type never changes in a process; the content names the same few
    // members thousands of times, and each lookup by reflection reads their attributes anew.
    private static readonly ConcurrentDictionary<MemberKey, MemberFound> Members = new();

    /// <summary>A settable field or property of the type or its bases; private ones too when <paramref name="includePrivate"/>.</summary>
    public static MemberInfo? FindMember(Type type, string name, bool includePrivate, out Type? memberType)
    {
        var key = new MemberKey(type, name, includePrivate);
        if (!Members.TryGetValue(key, out var found))
        {
            var member = LookUp(type, name, includePrivate, out var t);
            found = Members.GetOrAdd(key, new MemberFound(member, t));
        }
        memberType = found.Type;
        return found.Member;
    }

    private static MemberInfo? LookUp(Type type, string name, bool includePrivate, out Type? memberType)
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
        // An array of more dimensions is no list of the content's: it goes to the serializer, which refuses it.
        if (t.IsArray) return t.GetArrayRank() == 1 ? t.GetElementType() : null;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// Reads a value of the type. What the checks refused (<paramref name="refused"/>, paths in the
    /// file) and what the reader cannot read are left out, each reader fault reported with its
    /// path, and the rest is read: a bad number deep in a list costs that number. False when the
    /// value as a whole is refused or cannot be read. <paramref name="read"/> is the JSON read.
    /// </summary>
    public static bool TryRead(ContentLibrary lib, string file, string at, Type type, JsonElement value, IReadOnlyList<string> refused,
        out object? result, out JsonElement read)
    {
        result = null;
        read = value;
        foreach (var path in refused)
            if (path == at) return false;
        if (refused.Count == 0)
        {
            if (lib.Values.TryRead(type, value, out result)) return NotNullWhereNeeded(lib, file, at, type, result);
            try { result = value.Deserialize(type, lib.JsonOptions); }
            catch (JsonException) { return TryReadLeavingOut(lib, file, at, type, value, refused, out result, out read); }
            catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException) { lib.AddError(file, at, e.Message); return false; }
            return NotNullWhereNeeded(lib, file, at, type, result);
        }
        return TryReadLeavingOut(lib, file, at, type, value, refused, out result, out read);
    }

    private static bool TryReadLeavingOut(ContentLibrary lib, string file, string at, Type type, JsonElement value, IReadOnlyList<string> refused,
        out object? result, out JsonElement read)
    {
        result = null;
        read = value;
        var parts = new LeavingOut(at, value);
        foreach (var path in refused) parts.RemoveAtFilePath(path);
        while (true)
        {
            read = parts.Value;
            try
            {
                result = read.Deserialize(type, lib.JsonOptions);
                return NotNullWhereNeeded(lib, file, at, type, result);
            }
            catch (JsonException e)
            {
                var where = parts.RemoveAtReaderPath(e.Path);
                lib.AddError(file, where ?? at, ContentJson.Reason(e));
                if (where == null) return false;
            }
            catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
            {
                lib.AddError(file, at, e.Message);
                return false;
            }
        }
    }

    private static bool NotNullWhereNeeded(ContentLibrary lib, string file, string at, Type type, object? result)
    {
        if (result != null || !type.IsValueType || Nullable.GetUnderlyingType(type) != null) return true;
        lib.AddError(file, at, $"expected {ValueChecks.Describe(type)}, not null");
        return false;
    }

    /// <summary>
    /// A component field as the builder will set it: object paths for references to scene
    /// objects, else the value (shared when it cannot change, read anew per build otherwise);
    /// null when the whole value is left out, so the component keeps its own default.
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
        var refused = lib.Checks.Check(file, at, member, type, value, owner);
        if (!TryRead(lib, file, at, type, value, refused, out var v, out var read)) return null;
        var shared = type.IsValueType || type == typeof(string) || type == typeof(Curve) || type == typeof(Gradient) || type == typeof(Template) || typeof(IContentAsset).IsAssignableFrom(type);
        return shared
            ? new FieldValue { Member = member, MemberType = type, Path = at, Shared = v }
            : new FieldValue { Member = member, MemberType = type, Path = at, Fresh = read.Clone() };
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
            var refused = lib.Checks.Check(file, at, member, memberType!, p.Value, null);
            if (!TryRead(lib, file, at, memberType!, p.Value, refused, out var v, out _)) continue;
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
