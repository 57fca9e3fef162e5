using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace RingRun.Engine.Json;

/// <summary>
/// How the content's JSON is read: comments and trailing commas are allowed; a key given twice
/// in one object (the first is kept), a member the record does not have and a number that does
/// not fit are faults; templates and assets are read by name.
/// </summary>
public static class ContentJson
{
    // Keys given twice are let through here and found by the file walk, which keeps the first.
    public static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        AllowDuplicateProperties = true,
    };

    public static JsonSerializerOptions Options(ContentLibrary lib)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            AllowDuplicateProperties = false,
            NumberHandling = JsonNumberHandling.Strict,
        };
        options.Converters.Add(new FiniteSingleConverter());
        options.Converters.Add(new FiniteDoubleConverter());
        options.Converters.Add(new Vector2Converter());
        options.Converters.Add(new Vector3Converter());
        options.Converters.Add(new ColorConverter());
        options.Converters.Add(new CurveConverter());
        options.Converters.Add(new GradientConverter());
        options.Converters.Add(new NamedReferenceConverter<Template>(lib.FindTemplate));
        options.Converters.Add(new JsonStringEnumConverter(allowIntegerValues: false));
        foreach (var (type, _) in lib.Setup.AssetKinds)
        {
            var make = typeof(ContentJson).GetMethod(nameof(AssetConverter), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type);
            options.Converters.Add((JsonConverter)make.Invoke(null, [lib])!);
        }
        return options;
    }

    private static JsonConverter AssetConverter<T>(ContentLibrary lib) where T : class => new NamedReferenceConverter<T>(lib.Find<T>);

    /// <summary>Where a reader's fault stands: its own path below the value's.</summary>
    public static string Join(string at, JsonException e)
    {
        var inner = e.Path;
        if (string.IsNullOrEmpty(inner) || inner == "$") return at;
        return at + inner[1..];
    }

    public static string PathOf(JsonException e) => string.IsNullOrEmpty(e.Path) ? "$" : e.Path;

    /// <summary>The reader's message without the path and position it appends (the fault gives the path apart).</summary>
    public static string Reason(JsonException e)
    {
        var m = e.Message;
        var cut = m.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut > 0) m = m[..cut];
        cut = m.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        if (cut > 0) m = m[..cut];
        return m.TrimEnd('.', ' ', '|');
    }
}
