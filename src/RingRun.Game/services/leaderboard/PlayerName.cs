using System.Globalization;
using System.Text;

namespace RingRun.Services;

/// <summary>
/// The local profile's name, from RINGRUN_PLAYER or "Player". Names are shown on the
/// leaderboard and written to its file, so control characters are dropped, surrounding
/// spaces trimmed and the length held to <see cref="MaxLength"/> letters.
/// </summary>
public static class PlayerName
{
    public const string Variable = "RINGRUN_PLAYER";
    public const string Default = "Player";
    public const int MaxLength = 16;

    public static string FromEnvironment() => Clean(Environment.GetEnvironmentVariable(Variable));

    public static string Clean(string? name)
    {
        if (string.IsNullOrEmpty(name)) return Default;
        var sb = new StringBuilder(name.Length);
        foreach (var ch in name)
            if (!char.IsControl(ch) && CharUnicodeInfo.GetUnicodeCategory(ch) != UnicodeCategory.Format) sb.Append(ch);
        var text = sb.ToString().Trim();
        var letters = StringInfo.GetTextElementEnumerator(text);
        var kept = new StringBuilder();
        for (var n = 0; n < MaxLength && letters.MoveNext(); n++) kept.Append(letters.GetTextElement());
        text = kept.ToString().TrimEnd();
        return text.Length == 0 ? Default : text;
    }
}
