/*
 * Reads a short, fixed-size group of floats for a converter such as ColorConverter, from an array
 * by position or an object by name. The result has max entries whichever form was given.
 */
using System.Text.Json;

namespace RingRun.Engine.Json;

internal static class FloatList
{
    /// <summary>Reads an array of min..max numbers or an object with the named members; missing trailing ones take the fill value.</summary>
    public static float[] Read(ref Utf8JsonReader reader, int min, int max, string[] names, string what, float fill = 0f)
    {
        var result = new float[max];
        // Defaults go in first and input overwrites them: with min 3, max 4 and fill 1 the start
        // is 0, 0, 0, 1.
        for (var i = 0; i < max; i++) result[i] = i < min ? 0 : fill;
        if (reader.TokenType == JsonTokenType.StartArray)
        {
            var n = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                // Testing n before the write keeps a surplus number from running past the end of
                // result.
                if (reader.TokenType != JsonTokenType.Number || n >= max) throw new JsonException($"expected {what}");
                result[n++] = FiniteNumber.ReadSingle(ref reader);
            }
            if (n < min) throw new JsonException($"expected {what}");
            return result;
        }
        if (reader.TokenType == JsonTokenType.StartObject)
        {
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                var name = reader.GetString();
                // The position in names is the slot in result, so names may hold no more than max
                // entries.
                var index = Array.IndexOf(names, name);
                if (index < 0) throw new JsonException($"unknown member \"{name}\" of {what}");
                reader.Read();
                if (reader.TokenType != JsonTokenType.Number) throw new JsonException($"expected a number for \"{name}\"");
                result[index] = FiniteNumber.ReadSingle(ref reader);
            }
            // No minimum applies to this form: {"r": 1} read as a colour gives 1, 0, 0, 1.
            return result;
        }
        throw new JsonException($"expected {what}");
    }
}
