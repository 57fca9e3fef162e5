using System.Text.Json;

namespace RingRun.Engine;

/// <summary>How a log line about a saved file names what it found in it.</summary>
internal static class JsonText
{
    /// <summary>"an object", "a list", "a text" ...</summary>
    public static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.Null => "null",
        _ => "true or false",
    };

    /// <summary>The value as written, cut short past 40 characters.</summary>
    public static string Shown(JsonElement e)
    {
        var raw = e.GetRawText();
        return raw.Length <= 40 ? raw : raw[..37] + "...";
    }
}
