using System.Reflection;
using System.Text.Json;

namespace RingRun.Engine;

/// <summary>
/// What the JSON reader cannot know about a value, checked against the member it fills,
/// through lists and records: a null where the code declares none, a number outside its
/// <see cref="ContentRangeAttribute"/>, a template or asset name that names nothing, a
/// <see cref="ContentFileAttribute"/> file that is not in the content folder, a
/// <see cref="ControlNameAttribute"/> control that does not exist. Each of these but a missing
/// name is refused: the value is left out and its default stands in (a name that names nothing
/// reads as empty, which the game skips). Operation names are kept for
/// <see cref="ReferenceChecks"/>, which sees every object first.
/// </summary>
internal sealed class ValueChecks(ContentLibrary lib)
{
    private readonly NullabilityInfoContext _nullability = new();
    // Read once per member: the content checks the same few members thousands of times.
    private readonly Dictionary<MemberInfo, MemberFacts> _facts = new();
    private readonly Dictionary<Type, bool> _leaves = new();

    private sealed class MemberFacts
    {
        public NullabilityInfo? Nullability;
        public ContentRangeAttribute? Range;
        public bool IsFile;
        public bool IsOperation;
        public bool IsControl;
    }

    private MemberFacts FactsOf(MemberInfo member)
    {
        if (_facts.TryGetValue(member, out var facts)) return facts;
        facts = new MemberFacts
        {
            Range = member.GetCustomAttribute<ContentRangeAttribute>(),
            IsFile = member.IsDefined(typeof(ContentFileAttribute)),
            IsOperation = member.IsDefined(typeof(OperationNameAttribute)),
            IsControl = member.IsDefined(typeof(ControlNameAttribute)),
        };
        try
        {
            facts.Nullability = member switch
            {
                FieldInfo f => _nullability.Create(f),
                PropertyInfo p => _nullability.Create(p),
                _ => null,
            };
        }
        catch (InvalidOperationException) { }
        _facts[member] = facts;
        return facts;
    }

    /// <summary>An operation name met on the way, to resolve once every object is known.</summary>
    public readonly record struct PendingOperation(string File, string Path, string Operation, ObjectDef? Owner);

    public List<PendingOperation> Operations { get; } = new();

    /// <summary>Reports the value's faults; gives the paths of the parts refused (the value's own path when it is refused whole).</summary>
    public List<string> Check(string file, string at, MemberInfo member, Type type, JsonElement value, ObjectDef? owner)
    {
        var refused = new List<string>();
        Check(file, at, member, type, value, owner, refused);
        return refused;
    }

    private void Check(string file, string at, MemberInfo member, Type type, JsonElement value, ObjectDef? owner, List<string> refused)
    {
        Walk(file, at, member, type, FactsOf(member).Nullability, value, owner, refused);
    }

    private void Walk(string file, string at, MemberInfo member, Type type, NullabilityInfo? n, JsonElement e, ObjectDef? owner, List<string> refused)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (!type.IsValueType && n?.ReadState == NullabilityState.NotNull)
                Refuse(file, at, $"expected {Describe(type)}, not null", refused);
            return;
        }
        if (lib.IsNamedKind(type))
        {
            if (e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 } name && ContentPaths.IsPlainName(name) && !lib.Names(type, name))
            {
                lib.RecordMissing(file, at, name);
                lib.AddError(file, at, lib.WhyNoAsset(type, name));
            }
            return;
        }
        if (type == typeof(string))
        {
            if (e.ValueKind == JsonValueKind.String) CheckText(file, at, member, e.GetString()!, owner, refused);
            return;
        }
        if (IsNumber(type))
        {
            if (e.ValueKind == JsonValueKind.Number && FactsOf(member).Range is { } range
                && e.TryGetDouble(out var d) && float.IsFinite((float)d) && !range.Allows(d))
                Refuse(file, at, $"{e.GetRawText()} is out of range: it must be {range.Describe()}", refused);
            return;
        }
        var element = ContentValues.ListElement(type);
        if (element != null)
        {
            if (e.ValueKind != JsonValueKind.Array) return;
            var elementNullability = n == null ? null : type.IsArray ? n.ElementType : n.GenericTypeArguments.FirstOrDefault();
            var i = 0;
            foreach (var item in e.EnumerateArray()) Walk(file, $"{at}[{i++}]", member, element, elementNullability, item, owner, refused);
            return;
        }
        if (e.ValueKind != JsonValueKind.Object || IsLeaf(type)) return;
        foreach (var p in e.EnumerateObject())
        {
            var inner = ContentValues.FindMember(type, p.Name, includePrivate: true, out var innerType);
            if (inner == null || ContentValues.IsObjectReference(innerType!)) continue;
            Check(file, $"{at}.{p.Name}", inner, innerType!, p.Value, owner, refused);
        }
    }

    private void Refuse(string file, string at, string reason, List<string> refused)
    {
        lib.AddError(file, at, reason);
        refused.Add(at);
    }

    private void CheckText(string file, string at, MemberInfo member, string text, ObjectDef? owner, List<string> refused)
    {
        if (text.Length == 0) return;
        var facts = FactsOf(member);
        if (facts.IsFile)
        {
            // A path that leaves the folder is never read, not even to see whether it is there.
            var full = ContentPaths.Resolve(lib.Root, text, out var why);
            if (full == null) Refuse(file, at, why, refused);
            else if (!File.Exists(full)) Refuse(file, at, $"no file \"{text}\" in the content folder", refused);
        }
        if (facts.IsOperation) Operations.Add(new PendingOperation(file, at, text, owner));
        if (facts.IsControl)
            foreach (var control in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                if (!Controls.All.Contains(control))
                    Refuse(file, at, $"no control named \"{control}\" (the controls are {string.Join(", ", Controls.All)})", refused);
    }

    private bool IsLeaf(Type type)
    {
        if (_leaves.TryGetValue(type, out var leaf)) return leaf;
        leaf = type.IsPrimitive || type.IsEnum || type == typeof(string) || lib.JsonOptions.Converters.Any(c => c.CanConvert(type));
        _leaves[type] = leaf;
        return leaf;
    }

    private static bool IsNumber(Type type) =>
        type == typeof(float) || type == typeof(double) || type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte);

    /// <summary>How a kind of value is named in faults: "a list", "a Curve".</summary>
    public static string Describe(Type type)
    {
        if (ContentValues.ListElement(type) != null) return "a list";
        if (type == typeof(string)) return "a text";
        if (type == typeof(bool)) return "true or false";
        if (IsNumber(type)) return "a number";
        return "a " + (Nullable.GetUnderlyingType(type) ?? type).Name;
    }
}
