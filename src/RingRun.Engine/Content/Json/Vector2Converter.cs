/*
 * Converts a Vector2 to and from JSON: reading hands the parsing to FloatList, which accepts a
 * list or named members, and writing gives the list form.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace RingRun.Engine.Json;

/// <summary>A 2D vector as [x, y] or {"x": .., "y": ..}.</summary>
public sealed class Vector2Converter : JsonConverter<Vector2>, IContentConverter
{
    Type IContentConverter.Reads => typeof(Vector2);
    bool IContentConverter.ReadsNull => false;
    object? IContentConverter.ReadBoxed(ref Utf8JsonReader reader, JsonSerializerOptions options) => Read(ref reader, typeof(Vector2), options);

    public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // Both bounds are 2, so neither number may be left out; the names give the order, x into
        // v[0] and y into v[1].
        var v = FloatList.Read(ref reader, 2, 2, ["x", "y"], "a 2D vector");
        return new Vector2(v[0], v[1]);
    }

    public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteEndArray();
    }
}
