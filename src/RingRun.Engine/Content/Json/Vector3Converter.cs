/*
 * Converts a Vector3 to and from JSON, with FloatList doing the parsing and a two-number form
 * allowed on reading.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace RingRun.Engine.Json;

/// <summary>A 3D vector as [x, y, z] (z defaults to 1, the scale case) or {"x","y","z"}.</summary>
public sealed class Vector3Converter : JsonConverter<Vector3>, IContentConverter
{
    Type IContentConverter.Reads => typeof(Vector3);
    bool IContentConverter.ReadsNull => false;
    object? IContentConverter.ReadBoxed(ref Utf8JsonReader reader, JsonSerializerOptions options) => Read(ref reader, typeof(Vector3), options);

    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // At least 2 and at most 3 numbers, with 1 filling in a missing z: [2, 3] becomes (2, 3,
        // 1).
        var v = FloatList.Read(ref reader, 2, 3, ["x", "y", "z"], "a vector of 2 or 3 numbers", 1f);
        return new Vector3(v[0], v[1], v[2]);
    }

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
    {
        // All three numbers are written, even a z of 1, so the result doesn't lean on the default
        // when read again.
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteNumberValue(value.Z);
        writer.WriteEndArray();
    }
}
