/*
 * Reads a curve from a bare number or an array of key objects, and writes it back as an array.
 * Read walks the tokens itself, collects one Keyframe per object in file order and builds the
 * Curve at the closing bracket. ContentValueReader reaches the same Read through ReadBoxed, so
 * both routes apply the same rules.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace RingRun.Engine.Json;

/// <summary>
/// A curve as its list of keys: [{"time": 0, "value": 1, "inTangent": 0, "outTangent": 0}, ...],
/// or a bare number for a constant curve.
/// </summary>
public sealed class CurveConverter : JsonConverter<Curve>, IContentConverter
{
    Type IContentConverter.Reads => typeof(Curve);
    /// <summary>
    /// With false here, ContentValueReader settles a JSON null itself and does not call ReadBoxed.
    /// </summary>
    bool IContentConverter.ReadsNull => false;
    object? IContentConverter.ReadBoxed(ref Utf8JsonReader reader, JsonSerializerOptions options) => Read(ref reader, typeof(Curve), options);

    public override Curve Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Number) return Curve.Constant(FiniteNumber.ReadSingle(ref reader));
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("expected a curve: a list of keys");
        var keys = new List<Keyframe>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("expected a key object {\"time\", \"value\", \"inTangent\", \"outTangent\"}");
            float time = 0, value = 0, inT = 0, outT = 0;
            // Zero is a valid time and value, so flags, not the numbers, tell whether a member was
            // given; tangents may be left out and stay 0.
            bool hasTime = false, hasValue = false;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                var name = reader.GetString();
                // Moves from the member's name to its value; {"time": "0"} fails the check below
                // because its value is a string.
                reader.Read();
                if (reader.TokenType != JsonTokenType.Number) throw new JsonException($"key member \"{name}\" must be a number");
                var x = FiniteNumber.ReadSingle(ref reader);
                // Names match by exact case, so "Time" is refused; a member repeated within a key
                // overwrites the earlier number.
                switch (name)
                {
                    case "time": time = x; hasTime = true; break;
                    case "value": value = x; hasValue = true; break;
                    case "inTangent": inT = x; break;
                    case "outTangent": outT = x; break;
                    default: throw new JsonException($"unknown key member \"{name}\"");
                }
            }
            if (!hasTime || !hasValue) throw new JsonException("a key needs \"time\" and \"value\"");
            if (!float.IsFinite(time) || !float.IsFinite(value) || !float.IsFinite(inT) || !float.IsFinite(outT))
                throw new JsonException("key numbers must be finite");
            keys.Add(new Keyframe(time, value, inT, outT));
        }
        // An empty array gets through the loop without a fault, so it is refused here.
        if (keys.Count == 0) throw new JsonException("a curve needs at least one key");
        return new Curve([.. keys]);
    }

    public override void Write(Utf8JsonWriter writer, Curve value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var k in value.Keys)
        {
            writer.WriteStartObject();
            writer.WriteNumber("time", k.Time);
            writer.WriteNumber("value", k.Value);
            writer.WriteNumber("inTangent", k.InTangent);
            writer.WriteNumber("outTangent", k.OutTangent);
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
    }
}
