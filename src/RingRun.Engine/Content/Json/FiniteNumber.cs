using System.Text.Json;

namespace RingRun.Engine.Json;

/// <summary>
/// Numbers of the content are finite: 1e39 does not fit a 32-bit float and would read as
/// infinity, which no timer, scale or count survives. Every float and double the content
/// gives goes through here.
/// </summary>
public static class FiniteNumber
{
    public static float ReadSingle(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.Number) throw new JsonException("expected a number");
        var f = reader.GetSingle();
        if (!float.IsFinite(f)) throw new JsonException($"{Raw(ref reader)} is too large for a number of the game (at most about 3.4e38)");
        return f;
    }

    public static double ReadDouble(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.Number) throw new JsonException("expected a number");
        var d = reader.GetDouble();
        if (!double.IsFinite(d)) throw new JsonException($"{Raw(ref reader)} is too large for a number of the game");
        return d;
    }

    private static string Raw(ref Utf8JsonReader reader) => System.Text.Encoding.UTF8.GetString(reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan.ToArray());
}
