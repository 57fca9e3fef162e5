using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace RingRun.Engine.Json;

/// <summary>One of the content's own converters, callable without knowing its type at compile time.</summary>
public interface IContentConverter
{
    /// <summary>The type it reads.</summary>
    Type Reads { get; }
    /// <summary>True when it reads null itself; otherwise null reads as null for a reference type.</summary>
    bool ReadsNull { get; }
    object? ReadBoxed(ref Utf8JsonReader reader, JsonSerializerOptions options);
}

/// <summary>
/// Reads well-formed content values straight from the parsed file into what the serializer
/// would make of them: numbers, flags, text, enum names, the content's own kinds (vectors,
/// colours, curves, names of templates and assets), lists and arrays of them, and plain
/// records of public fields and properties. At start the serializer's machinery costs far
/// more than the values: it builds and compiles a reader for every type it meets (every enum
/// and record of the content) before it reads a first value. Anything not plainly well formed
/// (a number that does not fit, a name in another case, a member the record lacks, a key
/// given twice, a type the serializer treats in its own way) is left to the serializer, which
/// reads it as ever or gives its fault, so what the content means and what a fault says stay
/// the serializer's.
/// </summary>
public sealed class ContentValueReader
{
    private static readonly JsonReaderOptions ReaderOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    // What the reader knows of a type, worked out once per process; null where it leaves the type to the serializer.
    private static readonly ConcurrentDictionary<Type, Dictionary<string, object>?> EnumNames = new();
    private static readonly ConcurrentDictionary<Type, RecordShape?> Records = new();

    private readonly JsonSerializerOptions _options;
    private readonly Dictionary<Type, IContentConverter> _converters = new();

    public ContentValueReader(JsonSerializerOptions options)
    {
        _options = options;
        foreach (var c in options.Converters)
            if (c is IContentConverter own) _converters.TryAdd(own.Reads, own);
    }

    private static readonly AsyncLocal<Action<JsonSerializerOptions, Type, JsonElement, object?>?> WitnessHere = new();

    /// <summary>
    /// Shows every value read here, from this flow of work and what it starts (a load's parallel
    /// parts), with the options it reads by, to the witness until disposed: the tests compare each with
    /// the serializer's reading.
    /// </summary>
    public static IDisposable Watch(Action<JsonSerializerOptions, Type, JsonElement, object?> witness)
    {
        WitnessHere.Value = witness;
        return new Unwatch();
    }

    private sealed class Unwatch : IDisposable
    {
        public void Dispose() => WitnessHere.Value = null;
    }

    private int _declined;

    /// <summary>How many values this reader left to the serializer so far.</summary>
    public int Declined => Volatile.Read(ref _declined);

    /// <summary>True with the value when this reader could read it; false leaves it to the serializer.</summary>
    public bool TryRead(Type type, JsonElement value, out object? result)
    {
        if (!Read(type, value, 0, out result))
        {
            Interlocked.Increment(ref _declined);
            return false;
        }
        WitnessHere.Value?.Invoke(_options, type, value, result);
        return true;
    }

    private bool Read(Type type, JsonElement value, int depth, out object? result)
    {
        result = null;
        // The serializer's own limit: deeper values are its to refuse.
        if (depth > 60) return false;
        if (type.IsEnum)
        {
            if (value.ValueKind != JsonValueKind.String || NamesOf(type) is not { } names) return false;
            return names.TryGetValue(value.GetString()!, out result);
        }
        var number = value.ValueKind == JsonValueKind.Number;
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.String:
                if (value.ValueKind == JsonValueKind.Null) return true;
                return value.ValueKind == JsonValueKind.String && Give(value.GetString(), out result);
            case TypeCode.Boolean:
                return value.ValueKind is JsonValueKind.True or JsonValueKind.False && Give(value.ValueKind == JsonValueKind.True, out result);
            case TypeCode.Single:
                return number && value.TryGetSingle(out var f) && float.IsFinite(f) && Give(f, out result);
            case TypeCode.Double:
                return number && value.TryGetDouble(out var d) && double.IsFinite(d) && Give(d, out result);
            case TypeCode.Int32:
                return number && value.TryGetInt32(out var i) && Give(i, out result);
            case TypeCode.Int64:
                return number && value.TryGetInt64(out var l) && Give(l, out result);
        }
        if (_converters.TryGetValue(type, out var converter)) return ReadWith(converter, type, value, out result);
        if (type.IsValueType) return false;
        if (ContentValues.ListElement(type) is { } element)
        {
            if (value.ValueKind == JsonValueKind.Null) return true;
            if (value.ValueKind != JsonValueKind.Array) return false;
            return ReadList(type, element, value, depth, out result);
        }
        if (ShapeOf(type) is not { } shape) return false;
        if (value.ValueKind == JsonValueKind.Null) return true;
        if (value.ValueKind != JsonValueKind.Object) return false;
        return ReadRecord(shape, value, depth, out result);
    }

    private static bool Give(object? value, out object? result)
    {
        result = value;
        return true;
    }

    private bool ReadWith(IContentConverter converter, Type type, JsonElement value, out object? result)
    {
        result = null;
        if (value.ValueKind == JsonValueKind.Null && !converter.ReadsNull) return !type.IsValueType;
        var raw = JsonMarshal.GetRawUtf8Value(value);
        var reader = new Utf8JsonReader(raw, ReaderOptions);
        try
        {
            if (!reader.Read()) return false;
            result = converter.ReadBoxed(ref reader, _options);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The serializer reads it again and reports the fault where it stands.
            result = null;
            return false;
        }
        // A converter must read its value whole and no further, as the serializer checks.
        return reader.BytesConsumed == raw.Length && (result != null || !type.IsValueType);
    }

    private bool ReadList(Type type, Type element, JsonElement value, int depth, out object? result)
    {
        result = null;
        var items = new object?[value.GetArrayLength()];
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            if (!Read(element, item, depth + 1, out var v) || (v == null && element.IsValueType)) return false;
            items[i++] = v;
        }
        if (type.IsArray)
        {
            var array = Array.CreateInstance(element, items.Length);
            for (var k = 0; k < items.Length; k++) array.SetValue(items[k], k);
            result = array;
            return true;
        }
        var list = (IList)Activator.CreateInstance(type)!;
        foreach (var v in items) list.Add(v);
        result = list;
        return true;
    }

    private bool ReadRecord(RecordShape shape, JsonElement value, int depth, out object? result)
    {
        result = null;
        // Read every member before making the record, so a value left to the serializer costs nothing here.
        var count = 0;
        foreach (var _ in value.EnumerateObject()) count++;
        var members = new MemberInfo[count];
        var values = new object?[count];
        var i = 0;
        foreach (var p in value.EnumerateObject())
        {
            // Names the serializer may read as its own metadata ("$id", "$type") are its to settle.
            if (p.Name.StartsWith('$') || !shape.Members.TryGetValue(p.Name, out var member)) return false;
            for (var k = 0; k < i; k++)
                if (ReferenceEquals(members[k], member)) return false;
            var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            if (!Read(memberType, p.Value, depth + 1, out var v) || (v == null && memberType.IsValueType && Nullable.GetUnderlyingType(memberType) == null)) return false;
            members[i] = member;
            values[i++] = v;
        }
        object record;
        try
        {
            record = shape.Make.Invoke(null);
            for (var k = 0; k < count; k++)
            {
                if (members[k] is FieldInfo field) field.SetValue(record, values[k]);
                else ((PropertyInfo)members[k]).SetValue(record, values[k]);
            }
        }
        catch (TargetInvocationException)
        {
            return false;
        }
        result = record;
        return true;
    }

    private static Dictionary<string, object>? NamesOf(Type enumType) => EnumNames.GetOrAdd(enumType, static t =>
    {
        if (HasSerializerAttribute(t)) return null;
        var names = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (HasSerializerAttribute(f)) return null;
            names[f.Name] = f.GetValue(null)!;
        }
        return names;
    });

    /// <summary>A record the serializer would make with its public constructor and fill member by member.</summary>
    private sealed record RecordShape(ConstructorInfo Make, Dictionary<string, MemberInfo> Members);

    private static RecordShape? ShapeOf(Type type) => Records.GetOrAdd(type, static t =>
    {
        if (!t.IsClass || t.IsAbstract || t.ContainsGenericParameters || t == typeof(string) || typeof(IEnumerable).IsAssignableFrom(t)
            || typeof(Delegate).IsAssignableFrom(t) || t == typeof(object) || HasSerializerAttribute(t))
            return null;
        var make = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        if (make == null) return null;
        foreach (var c in t.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (HasSerializerAttribute(c)) return null;
        var members = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var at = t; at != null && at != typeof(object); at = at.BaseType)
        {
            // Non-public members too, for the serializer's attributes on them.
            foreach (var m in at.GetMembers(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m is not (FieldInfo or PropertyInfo)) continue;
                // The serializer's own attributes and required members change how it reads a record: all of it is left to it.
                if (HasSerializerAttribute(m) || m.IsDefined(typeof(RequiredMemberAttribute), false)) return null;
                if (m is FieldInfo field)
                {
                    if (!field.IsPublic || field.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
                    // A name met twice in the hierarchy (a member hidden by another) is the serializer's to settle.
                    if (!names.Add(m.Name)) return null;
                    // Read-only fields are left to the serializer: their keys come back as not read here.
                    if (!field.IsInitOnly) members[m.Name] = field;
                }
                else
                {
                    var property = (PropertyInfo)m;
                    if (property.GetIndexParameters().Length > 0) continue;
                    var readable = property.GetMethod?.IsPublic == true;
                    var writable = property.SetMethod?.IsPublic == true;
                    if (!readable && !writable) continue;
                    if (!names.Add(m.Name)) return null;
                    if (readable && writable) members[m.Name] = property;
                }
            }
        }
        return new RecordShape(make, members);
    });

    private static bool HasSerializerAttribute(MemberInfo m)
    {
        foreach (var a in m.GetCustomAttributesData())
            if (a.AttributeType.Namespace is "System.Text.Json.Serialization") return true;
        return false;
    }
}
