/*
 * Turns a JSON colour into a Color along two paths: a hex string is parsed here, while an array or
 * object goes through FloatList and is then checked for range. Malformed input throws a
 * JsonException, which ContentValueReader catches so that the serializer can report the fault.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace RingRun.Engine.Json;

/// <summary>A colour as [r, g, b] or [r, g, b, a] in 0..1, {"r","g","b","a"}, or "#rrggbb" / "#rrggbbaa".</summary>
public sealed class ColorConverter : JsonConverter<Color>, IContentConverter
{
    Type IContentConverter.Reads => typeof(Color);
    bool IContentConverter.ReadsNull => false;
    object? IContentConverter.ReadBoxed(ref Utf8JsonReader reader, JsonSerializerOptions options) => Read(ref reader, typeof(Color), options);

    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            var s = reader.GetString()!;
            if (s.Length is 7 or 9 && s[0] == '#' && uint.TryParse(s.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out var hex))
            {
                // Six digits carry no alpha, so an opaque byte is appended: "#ff8000" becomes
                // 0xff8000ff, giving 1, 128/255, 0 and 1.
                if (s.Length == 7) hex = (hex << 8) | 0xff;
                return new Color(((hex >> 24) & 0xff) / 255f, ((hex >> 16) & 0xff) / 255f, ((hex >> 8) & 0xff) / 255f, (hex & 0xff) / 255f);
            }
            throw new JsonException($"\"{s}\" is not a colour (expected \"#rrggbb\" or \"#rrggbbaa\")");
        }
        // Alpha takes the fill of 1 when left out, in the array and object forms alike.
        var v = FloatList.Read(ref reader, 3, 4, ["r", "g", "b", "a"], "a colour of 3 or 4 numbers", 1f);
        foreach (var c in v)
            if (c < 0 || c > 1) throw new JsonException("colour channels lie in 0..1");
        return new Color(v[0], v[1], v[2], v[3]);
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
    {
        // All four channels go out as an array, a form Read accepts.
        writer.WriteStartArray();
        writer.WriteNumberValue(value.R);
        writer.WriteNumberValue(value.G);
        writer.WriteNumberValue(value.B);
        writer.WriteNumberValue(value.A);
        writer.WriteEndArray();
    }
}
