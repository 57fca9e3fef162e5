using System.Text.Json;
using System.Text.Json.Serialization;

namespace RingRun.Engine.Json;

/// <summary>
/// Reads a reference to a named asset or template: a plain name, or null. A name that names
/// nothing reads as null (a missing reference, which the content checks report by address);
/// a name that tries to leave the content folder is an error.
/// </summary>
public sealed class NamedReferenceConverter<T>(Func<string, T?> lookup) : JsonConverter<T>, IContentConverter where T : class
{
    Type IContentConverter.Reads => typeof(T);
    bool IContentConverter.ReadsNull => true;
    object? IContentConverter.ReadBoxed(ref Utf8JsonReader reader, JsonSerializerOptions options) => Read(ref reader, typeof(T), options);

    public override bool HandleNull => true;

    public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.String) throw new JsonException($"expected the name of a {typeof(T).Name} or null");
        var name = reader.GetString()!;
        if (name.Length == 0) return null;
        if (!ContentPaths.IsPlainName(name)) throw new JsonException($"\"{name}\" is not a plain {typeof(T).Name} name (no folders or path parts)");
        return lookup(name);
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
    {
        if (value is IContentAsset a) writer.WriteStringValue(a.AssetName);
        else if (value is Template t) writer.WriteStringValue(t.Name);
        else writer.WriteNullValue();
    }
}
