/*
 * Checks that loading reports content which names unusable files, and that the shipped sounds and
 * schemas fit what the game reads. The loading tests write a small content folder through
 * GameFixture, load it with GameBoot.LoadContent and inspect the errors it gathers. The other
 * tests read the shipped content folder directly, comparing WAV headers with fixed values and
 * schema properties with the fields of the C# records found by reflection.
 */
using System.Reflection;
using System.Text.Json;
using RingRun.Director;

namespace RingRun.Tests.Content;

public class ContentFilesTests
{
    /// <summary>
    /// The first path stays inside the folder but names nothing; the second climbs out of it and
    /// has to be refused for that reason, whether or not such a file exists.
    /// </summary>
    [Theory]
    [InlineData("sprites/nope.png", "no file \"sprites/nope.png\" in the content folder")]
    [InlineData("../../etc/x.png", "lies outside the content folder")]
    public void FilesNamedByTheContentMustExistInsideIt(string sprite, string reason)
    {
        using var fx = new GameFixture();
        fx.Template("avatar", new { name = "Player", tag = "Player", components = new object[] { new { type = "SpriteRenderer", Sprite = sprite } } });
        fx.WriteScene();
        var lib = GameBoot.LoadContent(fx.Root);
        // Exactly one error is expected, so a bad file name must not set off further reports. File
        // and Path then have to lead a designer to the very field.
        var error = Assert.Single(lib.Errors);
        Assert.Equal("content/templates/avatar.json", error.File);
        Assert.Equal("$.components[0].Sprite", error.Path);
        Assert.Contains(reason, error.Reason);
    }

    [Fact]
    public void FilesNamedInsideListsAreCheckedToo()
    {
        using var fx = new GameFixture();
        fx.Manager("AudioManager", "_sounds", new[] { new { name = "bump", clip = "sounds/missing.wav", volumeScale = 1.0 } });
        fx.WriteScene();
        var error = Assert.Single(GameBoot.LoadContent(fx.Root).Errors);
        // Only the end of the path is compared, because its beginning depends on where the fixture
        // puts the manager in the scene.
        Assert.EndsWith("._sounds[0].clip", error.Path);
        Assert.Contains("no file \"sounds/missing.wav\"", error.Reason);
    }

    /// <summary>The host reads sounds as RIFF WAV, and only 16-bit PCM is sure to play everywhere.</summary>
    [Fact]
    public void TheShippedSoundsAre16BitPcmWav()
    {
        var files = Directory.GetFiles(Path.Combine(GameBoot.FindContentDir(), "sounds"), "*.wav");
        // Without this an empty folder would pass, as the loop would check nothing.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var bytes = File.ReadAllBytes(file);
            // The offsets hold for a WAV whose "fmt " chunk comes first, which the check at byte
            // 12 enforces. Byte 20 then holds the format, 1 for PCM, and byte 34 the bits per
            // sample.
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
            Assert.Equal("fmt ", System.Text.Encoding.ASCII.GetString(bytes, 12, 4));
            Assert.Equal(1, BitConverter.ToInt16(bytes, 20));
            Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
        }
    }

    public static TheoryData<string, Type> Schemas => new()
    {
        { "biom.schema.json", typeof(Biom) },
        { "scenario.schema.json", typeof(Scenario) },
    };

    /// <summary>The schemas a designer's editor completes from must name exactly the fields the game reads.</summary>
    [Theory]
    [MemberData(nameof(Schemas))]
    public void SchemasMatchTheContentRecords(string schema, Type record)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(GameBoot.FindContentDir(), "schemas", schema)));
        var root = doc.RootElement;
        // Both lists are sorted the same way, so order does not matter, but a field missing from
        // the schema and a property unknown to the record each fail.
        Assert.Equal(Fields(record), Properties(root.GetProperty("properties")));
        // Each schema describes one nested record under $defs. Anything but Biom falls to the arc
        // case, so a further schema row needs a case of its own here.
        var nested = record == typeof(Biom) ? ("container", typeof(ScenarioContainer)) : ("arc", typeof(ArcParameters));
        Assert.Equal(Fields(nested.Item2), Properties(root.GetProperty("$defs").GetProperty(nested.Item1).GetProperty("properties")));
    }

    /// <summary>
    /// Sees public instance fields only; a C# property added to a record would go unnoticed by the
    /// comparison.
    /// </summary>
    private static string[] Fields(Type t) =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public).Select(f => f.Name).Order(StringComparer.Ordinal).ToArray();

    private static string[] Properties(JsonElement e) =>
        e.EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal).ToArray();
}
