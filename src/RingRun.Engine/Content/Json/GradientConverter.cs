/*
 * Reads a gradient from JSON and writes it back, leaving each colour to the Color converter
 * registered in the same options. A string becomes a solid gradient; an array is read key by key,
 * with the reader moving forward through one object at a time. Anything malformed stops the read
 * with a JsonException, so no partly read gradient is returned.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace RingRun.Engine.Json;

/// <summary>A gradient as its keys: [{"time": 0, "color": "#ffffff"}, {"time": 1, "color": [1, 1, 1, 0]}], or a bare colour.</summary>
public sealed class GradientConverter : JsonConverter<Gradient>, IContentConverter
{
    Type IContentConverter.Reads => typeof(Gradient);
    bool IContentConverter.ReadsNull => false;
    object? IContentConverter.ReadBoxed(ref Utf8JsonReader reader, JsonSerializerOptions options) => Read(ref reader, typeof(Gradient), options);

    public override Gradient Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var colors = (JsonConverter<Color>)options.GetConverter(typeof(Color));
        // Only a string counts as a bare colour here. An array is taken as a list of keys, so [1,
        // 1, 1] fails at its first number.
        if (reader.TokenType == JsonTokenType.String) return Gradient.Solid(colors.Read(ref reader, typeof(Color), options));
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("expected a gradient: a list of {\"time\", \"color\"} keys");
        var keys = new List<GradientKey>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("expected a gradient key {\"time\", \"color\"}");
            float? time = null;
            Color? color = null;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                // The name must be taken before the reader moves on to the value, since the reader
                // holds one token at a time.
                var name = reader.GetString();
                reader.Read();
                switch (name)
                {
                    case "time":
                        if (reader.TokenType != JsonTokenType.Number) throw new JsonException("a gradient key's \"time\" must be a number");
                        time = FiniteNumber.ReadSingle(ref reader);
                        // Written as a negated range test so that NaN, which fails every
                        // comparison, would be refused too. Both ends are allowed.
                        if (!(time >= 0 && time <= 1)) throw new JsonException("a gradient key's \"time\" lies in 0..1");
                        break;
                    case "color":
                        color = colors.Read(ref reader, typeof(Color), options);
                        break;
                    default: throw new JsonException($"unknown gradient key member \"{name}\"");
                }
            }
            // Members may come in either order, and a repeated one overwrites the earlier value;
            // only a missing one ends up here.
            if (time == null || color == null) throw new JsonException("a gradient key needs \"time\" and \"color\"");
            keys.Add(new GradientKey(time.Value, color.Value));
        }
        if (keys.Count == 0) throw new JsonException("a gradient needs at least one key");
        // Keys are passed on in file order, with no sorting or check for equal times here.
        return new Gradient([.. keys]);
    }

    public override void Write(Utf8JsonWriter writer, Gradient value, JsonSerializerOptions options)
    {
        // A solid gradient is also written as a list of keys, a form Read accepts.
        var colors = (JsonConverter<Color>)options.GetConverter(typeof(Color));
        writer.WriteStartArray();
        foreach (var k in value.Keys)
        {
            writer.WriteStartObject();
            writer.WriteNumber("time", k.Time);
            writer.WritePropertyName("color");
            colors.Write(writer, k.Color, options);
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
    }
}
