namespace RingRun.Tools;

/// <summary>
/// A 5 × 7 pixel font for printable ASCII, built in, so pictures made headless (the difficulty
/// chart) can be labelled without a font file or a window. Each glyph is seven rows, top
/// first, of five bits, the leftmost the highest; in the table, two hex digits a row. The
/// letters with a tail below the line have an eighth row of their own.
/// </summary>
public static class PixelFont
{
    public const int Width = 5, Height = 8;
    /// <summary>The pen's advance per character, a column of space included.</summary>
    public const int Advance = Width + 1;

    private const string Glyphs =
        "00000000000000040404040400040A0A0A000000000A0A1F0A1F0A0A040F140E051E0418190204081303" +
        "0C12140815120D0C04080000000002040808080402080402020204080004150E1504000004041F040400" +
        "000000000C04080000001F00000000000000000C0C000102040810000E11131519110E040C040404040E" +
        "0E11010204081F1F02040201110E02060A121F02021F101E0101110E0608101E11110E1F010204080808" +
        "0E11110E11110E0E11110F01020C000C0C000C0C00000C0C000C04080204081008040200001F001F0000" +
        "080402010204080E1101020400040E11010D15150E0E1111111F11111E11111E11111E0E11101010110E" +
        "1C12111111121C1F10101E10101F1F10101E1010100E11101711110F1111111F1111110E04040404040E" +
        "0702020202120C111214181412111010101010101F111B1515111111111119151311110E11111111110E" +
        "1E11111E1010100E11111115120D1E11111E1412110F10100E01011E1F0404040404041111111111110E" +
        "11111111110A041111111515150A11110A040A11111111110A0404041F01020408101F0E08080808080E" +
        "001008040201000E02020202020E040A11000000000000000000001F0804020000000000000E010F110F" +
        "1010161911111E00000E1010110E01010D1311110F00000E111F100E0609081C080808000F11110F010E" +
        "1010161911111104000C0404040E0200060202120C101012141814120C04040404040E00001A15151111" +
        "0000161911111100000E1111110E00001E111E101000000D130F01010000161910101000000E100E011E" +
        "08081C080809060000111111130D00001111110A040000111115150A0000110A040A11000011110F010E" +
        "00001F0204081F02040408040402040404040404040804040204040800000815020000";

    private const string TailLetters = "gjpqy";
    private const string Tails =
        "00000F11110F010E" + "020006020202120C" + "00001E11111E1010" + "00000F11110F0101" + "00001111110F010E";

    /// <summary>Whether the pixel at column x, row y of the character is set; characters outside printable ASCII read as '?'.</summary>
    public static bool Pixel(char c, int x, int y)
    {
        if (c is < ' ' or > '~') c = '?';
        if ((uint)x >= Width || (uint)y >= Height) return false;
        var tail = TailLetters.IndexOf(c, StringComparison.Ordinal);
        if (tail >= 0)
        {
            var t = (tail * Height + y) * 2;
            return ((Hex(Tails[t]) * 16 + Hex(Tails[t + 1])) & (1 << (Width - 1 - x))) != 0;
        }
        if (y == Height - 1) return false;
        var at = ((c - ' ') * (Height - 1) + y) * 2;
        var row = Hex(Glyphs[at]) * 16 + Hex(Glyphs[at + 1]);
        return (row & (1 << (Width - 1 - x))) != 0;
    }

    private static int Hex(char h) => h <= '9' ? h - '0' : h - 'A' + 10;

    /// <summary>Pixels the text takes across at a scale of 1 (no trailing space).</summary>
    public static int Measure(string text) => text.Length == 0 ? 0 : text.Length * Advance - 1;
}
