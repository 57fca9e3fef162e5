/*
 * Reads a double through FiniteNumber.ReadDouble, which throws a JsonException for a token that is
 * not a number or a value that overflows to infinity.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace RingRun.Engine.Json;

/// <summary>A double field of the content, read finite.</summary>
public sealed class FiniteDoubleConverter : JsonConverter<double>
{
    public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => FiniteNumber.ReadDouble(ref reader);
    public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}
