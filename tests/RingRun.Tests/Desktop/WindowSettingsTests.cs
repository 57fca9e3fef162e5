/*
 * Checks that WindowSettings.TryReadPlain and JsonSerializer read the same settings from the same
 * text. Each row goes through both, and Describe turns the results into strings that must match
 * whenever the plain reading takes the text.
 */
using System.Text.Json;
using RingRun.Desktop;

namespace RingRun.Tests.Desktop;

public sealed class WindowSettingsTests
{
    /// <summary>
    /// The window file read without the serializer must give what the serializer gives, and take
    /// every file the game writes; what it leaves to the serializer is read or refused there as before.
    /// </summary>
    [Theory]
    [InlineData("""{"Width":540,"Height":960,"FullScreen":false}""", true)]
    [InlineData("""{"Width":1080,"Height":1920,"FullScreen":true}""", true)]
    [InlineData("null", true)]
    [InlineData("{}", true)]
    [InlineData(""" { "Height" : 700 , "Width":400 } """, true)]
    [InlineData("""{"Width":400,"Other":[1,{"Width":"no"}],"Fault":"not read","FullScreen":true}""", true)]
    [InlineData("""{"Width":400,"Width":500}""", true)]
    [InlineData("""{"width":400,"FULLSCREEN":true}""", true)]
    [InlineData("""{"Wid\u0074h":400}""", true)]
    [InlineData("""{"Width":-5,"Height":0}""", true)]
    [InlineData("""{"Width":540.0}""", false)]
    [InlineData("""{"Width":1e3}""", false)]
    [InlineData("""{"Width":"540"}""", false)]
    [InlineData("""{"Width":null}""", false)]
    [InlineData("""{"Width":3000000000}""", false)]
    [InlineData("""{"FullScreen":1}""", false)]
    [InlineData("""{"FullScreen":null}""", false)]
    [InlineData("""[540,960]""", false)]
    [InlineData("\"540x960\"", false)]
    [InlineData("""{"Width":600,"Hei""", false)]
    [InlineData("""{"Width":600,}""", false)]
    [InlineData("""{"Width":600} // the size""", false)]
    [InlineData("", false)]
    public void The_plain_reading_agrees_with_the_serializer(string text, bool readPlainly)
    {
        // The serializer decides what is expected, so the rows need not say what becomes of
        // repeated names or names in another case. "refused" matches nothing Describe returns, so
        // a text that only the plain reading accepts fails the test.
        string? expected;
        try { expected = Describe(JsonSerializer.Deserialize<WindowSettings>(text)); }
        catch (JsonException) { expected = "refused"; }

        var plain = WindowSettings.TryReadPlain(text, out var settings);

        Assert.Equal(readPlainly, plain);
        // A true answer may still come with null settings, as for the text "null"; after a false
        // one the settings are not looked at.
        if (plain) Assert.Equal(expected, Describe(settings));
    }

    /// <summary>
    /// Only what is written here is compared, so a new setting has to be added to this text to be
    /// checked.
    /// </summary>
    private static string Describe(WindowSettings? s) => s == null ? "null" : $"{s.Width} x {s.Height}, full screen {s.FullScreen}";
}
