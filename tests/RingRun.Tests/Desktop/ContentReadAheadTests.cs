/*
 * Tests reading a folder's files ahead of use, with Start given a root, a name pattern and a
 * reader function. Each test writes its files under a fresh temporary root, calls Start, then
 * collects results by relative name through Take. The Read helper notes each path it is handed in
 * _opened, so a test can also assert which files were left alone.
 */
using System.Collections.Concurrent;
using RingRun.Desktop;

namespace RingRun.Tests.Desktop;

public sealed class ContentReadAheadTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("ringrun-ahead-").FullName;
    /// <summary>
    /// A concurrent collection, so Read may be called from several threads.
    /// </summary>
    private readonly ConcurrentBag<string> _opened = new();

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private string Write(string name, string text)
    {
        var file = Path.Combine(_root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return file;
    }

    private string? Read(string file)
    {
        // Noted before the file is read, so a path counts as opened even when reading it throws.
        _opened.Add(file);
        var text = File.ReadAllText(file);
        // The text "damaged" stands for a file whose reader fails; Take must then give null rather
        // than throw.
        if (text == "damaged") throw new InvalidDataException("not a sound");
        return text;
    }

    [Fact]
    public void Each_file_is_taken_once_by_its_name_and_one_that_fails_gives_nothing()
    {
        Write("sounds/coin.wav", "coin");
        Write("sounds/theme.wav", "a longer tune");
        Write("sounds/bad.wav", "damaged");
        Write("notes.txt", "not asked for");

        var ahead = ContentReadAhead<string>.Start(_root, "*.wav", Read);

        Assert.Equal("coin", ahead.Take("sounds/coin.wav"));
        Assert.Null(ahead.Take("sounds/coin.wav"));
        Assert.Null(ahead.Take("sounds/bad.wav"));
        Assert.Null(ahead.Take("sounds/missing.wav"));
        // The coin was taken already and the bad file gave nothing, so only the theme is left.
        Assert.Equal(["a longer tune"], ahead.TakeAll());
        Assert.DoesNotContain(_opened, f => f.EndsWith("notes.txt", StringComparison.Ordinal));
    }

    [Fact]
    public void Nothing_is_read_when_it_is_not_wanted()
    {
        Write("sounds/coin.wav", "coin");

        var ahead = ContentReadAhead<string>.Start(_root, "*.wav", Read, wanted: () => false);

        Assert.Null(ahead.Take("sounds/coin.wav"));
        Assert.Empty(_opened);
    }

    [Fact]
    public void A_link_that_leads_out_of_the_folder_is_never_read()
    {
        // This folder lies beside _root, not in it, so Dispose does not remove it and the finally
        // block must.
        var outside = Directory.CreateTempSubdirectory("ringrun-outside-").FullName;
        try
        {
            var secret = Path.Combine(outside, "secret.png");
            File.WriteAllText(secret, "outside");
            Directory.CreateDirectory(Path.Combine(_root, "sprites"));
            File.CreateSymbolicLink(Path.Combine(_root, "sprites", "evil.png"), secret);
            Write("sprites/sky.png", "sky");

            var ahead = ContentReadAhead<string>.Start(_root, "*.png", Read);

            // Getting the ordinary picture shows that reading did take place, so the null for the
            // link is not just an idle reader.
            Assert.Equal("sky", ahead.Take("sprites/sky.png"));
            Assert.Null(ahead.Take("sprites/evil.png"));
            // Both names are checked because the reader could be handed either the link's path or
            // its target's.
            Assert.DoesNotContain(_opened, f => f.EndsWith("evil.png", StringComparison.Ordinal) || f.EndsWith("secret.png", StringComparison.Ordinal));
        }
        finally { Directory.Delete(outside, recursive: true); }
    }
}
