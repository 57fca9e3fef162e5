/*
 * Reads a float through FiniteNumber.ReadSingle, which throws a JsonException for a token that is
 * not a number or a value like 1e39 that overflows.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace RingRun.Engine.Json;

/// <summary>A float field of the content, read finite.</summary>
public sealed class FiniteSingleConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => FiniteNumber.ReadSingle(ref reader);
    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}
