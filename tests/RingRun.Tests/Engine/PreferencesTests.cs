/*
 * Covers saving and reloading Preferences, recovery from damaged files, and how often and how
 * cheaply saves happen. Each test works in its own temporary folder and checks a save by opening a
 * second Preferences on it. Writing goes through the shared BackgroundWriter, so a test that
 * touches the file itself, or measures a save, first waits for the writer to finish.
 */
using RingRun.Engine;

namespace RingRun.Tests.Engine;

public class PreferencesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ringrun-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that never created the folder ends up here too: a missing directory raises a kind
        // of IOException.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void ValuesSurviveAReloadAndAReplacedTypeWins()
    {
        var log = new Log();
        var p = new Preferences(_dir, log);
        p.SetInt("AllCurrency", 7);
        p.SetString("AvailableAvatars", "[0,3]");
        p.SetInt("x", 1);
        p.SetString("x", "text");
        p.Save();
        var again = new Preferences(_dir, log);
        Assert.Equal(7, again.GetInt("AllCurrency"));
        Assert.Equal("[0,3]", again.GetString("AvailableAvatars"));
        Assert.Equal("text", again.GetString("x"));
        // The fallback 5 comes back, not the earlier 1, because storing a string under "x" removed
        // the integer.
        Assert.Equal(5, again.GetInt("x", 5));
        Assert.False(File.Exists(Path.Combine(_dir, Preferences.FileName + ".tmp")));
    }

    [Fact]
    public void AnUnreadableFileIsSetAsideAndTheBackupLoads()
    {
        var log = new Log();
        var p = new Preferences(_dir, log);
        p.SetInt("AllCurrency", 10);
        p.Save();
        p.SetInt("AllCurrency", 20);
        p.Save(); // the first file is now the backup
        // The damage comes from outside, once the writer is done with the file.
        BackgroundWriter.WaitFor(Path.Combine(_dir, Preferences.FileName));
        // JSON cut off in the middle of a key, as an interrupted write might leave it.
        File.WriteAllText(Path.Combine(_dir, Preferences.FileName), "{ \"ints\": { \"AllCurr");
        var again = new Preferences(_dir, log);
        // The backup is one save behind, so 10 returns and the later 20 is lost.
        Assert.Equal(10, again.GetInt("AllCurrency"));
        Assert.Single(log.Lines, l => l.StartsWith("error: saved progress") && l.Contains("loaded the backup"));
        Assert.Single(Directory.GetFiles(_dir, "*.unreadable-*"));
    }

    [Fact]
    public void WithNeitherFileNorBackupReadableTheGameStartsFromDefaults()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, Preferences.FileName), "not json at all");
        var log = new Log();
        var p = new Preferences(_dir, log);
        Assert.Equal(1, p.GetInt("AllCurrency", 1));
        Assert.Contains(log.Lines, l => l.Contains("started from defaults"));
        // The damaged file is kept, not overwritten by the next save.
        p.SetInt("AllCurrency", 3);
        p.Save();
        Assert.Single(Directory.GetFiles(_dir, "*.unreadable-*"));
    }

    [Fact]
    public void TheSceneFlushesOncePerFrameThatChangedSomething()
    {
        var scene = new Scene(ContentLibrary.Empty()) { DataDirectory = _dir };
        scene.Step(1f / 60);
        // Nothing has changed yet, so a frame on its own writes nothing.
        Assert.Equal(0, scene.Preferences.WriteCount);
        scene.Preferences.SetInt("a", 1);
        scene.Preferences.SetInt("b", 2);
        scene.Step(1f / 60);
        scene.Step(1f / 60);
        // Two changes before one frame share a single write, and the second frame finds nothing
        // left to save.
        Assert.Equal(1, scene.Preferences.WriteCount);
        Assert.Equal(2, new Preferences(_dir, new Log()).GetInt("b"));
    }

    [Fact]
    public void A_save_on_the_frame_allocates_nothing_once_the_file_was_written_at_its_size()
    {
        var p = new Preferences(_dir, new Log());
        for (var i = 0; i < 30; i++) p.SetInt("key" + i, i);
        p.SetString("name", "Player");
        p.Save(now: true);
        // The writer is shared with other tests, whose writes may take its spare buffer for a
        // round: a save that allocates each time would leave no round clean.
        var cleanRounds = 0;
        for (var round = 0; round < 10; round++)
        {
            // This counter covers the current thread alone, so allocations made on other threads
            // don't spoil the measurement.
            var before = GC.GetAllocatedBytesForCurrentThread();
            p.SetInt("key3", 100 + round);
            p.Save();
            if (GC.GetAllocatedBytesForCurrentThread() == before) cleanRounds++;
            BackgroundWriter.WaitFor(p.FilePath!);
        }
        Assert.True(cleanRounds > 0, "every save allocated");
        // The last round stored 100 + 9, which shows the cheap saves really reached the file.
        Assert.Equal(109, new Preferences(_dir, new Log()).GetInt("key3"));
    }
}
