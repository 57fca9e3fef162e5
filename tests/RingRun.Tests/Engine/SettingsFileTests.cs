/*
 * Puts settings files into a temporary directory, reads them through the engine's settings class
 * and checks the values, the log lines and what is left on disk. Read builds a new settings object
 * and a new log each time, so a second Read sees only what a save really wrote. Describe flattens
 * the settings into one string, which lets a row of the theory state the whole outcome. The last
 * test goes through a scene instead, to see when the write happens.
 */
using System.Text.Json.Nodes;
using RingRun.Engine;

namespace RingRun.Tests.Engine;

// The pool tests have a Settings of their own in this namespace.
using PlayerSettings = RingRun.Engine.Settings;

/// <summary>settings.json: read at start, damage costs only what is damaged, a later version's keys survive a save.</summary>
public class SettingsFileTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test and each row, so no case finds a file
    /// another one left.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ringrun-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A directory that cannot be deleted because of an I/O error stays behind without failing
        // the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string FilePath => Path.Combine(_dir, PlayerSettings.FileName);

    private (PlayerSettings Settings, List<string> Lines) Read()
    {
        var log = new Log();
        var settings = new PlayerSettings(_dir, log);
        // Only lines holding the lower-case word "settings" are kept, so the counts in the tests
        // ignore whatever else is logged.
        return (settings, log.Lines.Where(l => l.Contains("settings", StringComparison.Ordinal)).ToList());
    }

    private static string Describe(PlayerSettings s) =>
        $"music {s.MusicVolume}, effects {s.EffectsVolume}, full {s.FullScreen}, reduced {s.ReducedMotion}, safe {s.ColourSafe}, larger {s.LargerText}, pause {s.PauseOnFocusLoss}, "
        + $"force {s.Controls.Text(Controls.Force)}, spin {s.Controls.Text(Controls.Spin)}, pause {s.Controls.Text(Controls.Pause)}";

    /// <summary>
    /// A constant, because attribute arguments must be known at compile time.
    /// </summary>
    private const string Defaults = "music 100, effects 100, full False, reduced False, safe False, larger False, pause True, force Space · pad LT, spin Shift · pad RT, pause P · pad Start";

    /// <summary>
    /// A wrong value costs only itself where it can: effectsVolume 250 lies outside 0 to 100 and
    /// reads as 100, while the musicVolume of 30 beside it is kept. A pad of null is valid and
    /// leaves the control without a button. When two controls share a key neither can be preferred,
    /// so all three go back to their defaults. The file is set aside only when it does not hold a
    /// JSON object as a whole, not when one part of it is wrong.
    /// </summary>
    [Theory]
    // what the file holds, what the settings read as, what the one log line says, whether the file was set aside
    [InlineData(null, Defaults, "does not exist yet; using the defaults", false)]
    [InlineData("{ \"musicVolume\": 40, ", Defaults, "could not be read", true)]
    [InlineData("[1, 2]", Defaults, "expected an object of settings, found a list", true)]
    [InlineData("", Defaults, "could not be read", true)]
    [InlineData("{ \"musicVolume\": \"loud\", \"reducedMotion\": true }",
        "music 100, effects 100, full False, reduced True, safe False, larger False, pause True, force Space · pad LT, spin Shift · pad RT, pause P · pad Start",
        "$.musicVolume: \"loud\" is not a whole number from 0 to 100; these read as their defaults", false)]
    [InlineData("{ \"effectsVolume\": 250, \"musicVolume\": 30 }",
        "music 30, effects 100, full False, reduced False, safe False, larger False, pause True, force Space · pad LT, spin Shift · pad RT, pause P · pad Start",
        "$.effectsVolume: 250 is not a whole number", false)]
    [InlineData("{ \"colourSafe\": 1, \"largerText\": true, \"pauseOnFocusLoss\": false }",
        "music 100, effects 100, full False, reduced False, safe False, larger True, pause False, force Space · pad LT, spin Shift · pad RT, pause P · pad Start",
        "$.colourSafe: 1 is not true or false", false)]
    [InlineData("{ \"controls\": { \"force\": { \"keys\": [\"K\"], \"pad\": \"Banana\" }, \"pause\": { \"keys\": [\"Q\"], \"pad\": null } } }",
        "music 100, effects 100, full False, reduced False, safe False, larger False, pause True, force K · pad LT, spin Shift · pad RT, pause Q",
        "$.controls.force.pad: \"Banana\" is not a pad button", false)]
    [InlineData("{ \"controls\": { \"force\": { \"keys\": [\"K\"] }, \"spin\": { \"keys\": [\"K\"] } } }", Defaults,
        "$.controls: force and spin both have K, so every control", false)]
    [InlineData("{ \"controls\": { \"force\": { \"keys\": [\"Enter\"] } } }", Defaults,
        "$.controls: force: Enter cannot be bound, it presses the highlighted button", false)]
    [InlineData("{ \"controls\": { \"spin\": { \"keys\": [\"Left Shift\"] } } }", Defaults, "$.controls.spin.keys: \"Left Shift\" is not a key", false)]
    [InlineData("{ \"controls\": [] }", Defaults, "$.controls: expected an object of force, spin and pause, found a list", false)]
    public void ADamagedFileGivesTheDefaultsOfWhatIsDamagedWithOneLogLine(string? text, string expected, string line, bool setAside)
    {
        // Null writes nothing, which makes that row a start without any settings file.
        if (text != null) File.WriteAllText(FilePath, text);
        var (settings, lines) = Read();
        Assert.Equal(expected, Describe(settings));
        // Single fails on a second line as well as on none, so several damaged values may not each
        // log their own.
        Assert.Contains(line, Assert.Single(lines));
        Assert.Equal(setAside, Directory.GetFiles(_dir, PlayerSettings.FileName + ".unreadable-*").Length == 1);
        // Falling back to defaults is not a change by the player, so reading alone must not cause
        // a write.
        Assert.False(settings.IsDirty);
        // The next change is written whole, with what could be read.
        settings.EffectsVolume = 70;
        settings.Save();
        var again = Read().Settings;
        // The rows all read effects as 100, so 70 can only have come from the save.
        Assert.Equal(70, again.EffectsVolume);
        Assert.Equal(settings.MusicVolume, again.MusicVolume);
        Assert.Equal(settings.Controls.Text(Controls.Force), again.Controls.Text(Controls.Force));
    }

    [Fact]
    public void AnUnreadableFileGivesWayToItsBackup()
    {
        var first = Read().Settings;
        first.MusicVolume = 30;
        first.Save();
        first.MusicVolume = 40;
        // The second save moves the file holding 30 to the backup and leaves 40 in the main file.
        first.Save();
        Assert.Equal(30, (int)JsonNode.Parse(File.ReadAllText(CrashSafeFile.BackupOf(FilePath)))!["musicVolume"]!);
        // Written past Save, so the backup is not touched: the 40 is lost and the 30 is what can
        // still be recovered.
        File.WriteAllText(FilePath, "{ torn");
        var (settings, lines) = Read();
        Assert.Equal(30, settings.MusicVolume);
        Assert.Contains("loaded the backup", Assert.Single(lines));
        // Settings taken from the backup count as read, unlike a start from defaults would
        // suggest.
        Assert.True(settings.WasRead);
    }

    [Fact]
    public void KeysOfALaterVersionAreKeptThroughASave()
    {
        // Unknown keys sit at three depths: beside the known settings, inside the known control
        // "force", and as a whole unknown control "dash". Each must come through a save that
        // rewrites its surroundings.
        File.WriteAllText(FilePath, """
            {
              "musicVolume": 40,
              "subtitles": { "size": 2, "langs": ["en", "fr"] },
              "controls": {
                "force": { "keys": ["K"], "pad": null, "holdToToggle": true },
                "dash": { "keys": ["D"], "pad": "X" }
              },
              "zoom": 1.5
            }
            """);
        var (settings, lines) = Read();
        // Unknown keys are not damage, so they must not be logged.
        Assert.Empty(lines);
        Assert.Equal(40, settings.MusicVolume);
        settings.MusicVolume = 60;
        // The result is ignored here; a refused binding would show below, where the saved key is
        // expected to be J.
        settings.Controls.TryBind(Controls.Spin, "key:J", out _);
        settings.Save();

        var saved = JsonNode.Parse(File.ReadAllText(FilePath))!;
        Assert.Equal(60, (int)saved["musicVolume"]!);
        Assert.Equal("""{"size":2,"langs":["en","fr"]}""", saved["subtitles"]!.ToJsonString());
        Assert.Equal(1.5, (double)saved["zoom"]!);
        Assert.True((bool)saved["controls"]!["force"]!["holdToToggle"]!);
        Assert.Equal("""{"keys":["D"],"pad":"X"}""", saved["controls"]!["dash"]!.ToJsonString());
        Assert.Equal("J", (string)saved["controls"]!["spin"]!["keys"]![0]!);
        // Read again, the kept keys are kept once more, not doubled.
        var again = Read();
        Assert.Empty(again.Lines);
        // A further change gives the second save something to write, over a file that already
        // holds the kept keys.
        again.Settings.LargerText = true;
        again.Settings.Save();
        Assert.Single(JsonNode.Parse(File.ReadAllText(FilePath))!.AsObject(), p => p.Key == "zoom");
    }

    [Fact]
    public void AChangeIsWrittenAtTheEndOfItsFrameAndNothingElseIs()
    {
        var scene = new Scene(ContentLibrary.Empty(RingRun.GameBoot.Setup())) { DataDirectory = _dir };
        scene.Step(1f / 60);
        Assert.False(File.Exists(FilePath));
        scene.Settings.ReducedMotion = true;
        // Setting the same value twice within one frame must still end in a single write, which
        // WriteCount confirms below.
        scene.Settings.ReducedMotion = true;
        Assert.False(File.Exists(FilePath));
        scene.Step(1f / 60);
        Assert.True(Read().Settings.ReducedMotion);
        Assert.Equal(1, scene.Settings.WriteCount);
        // A frame without a change leaves the count at 1, so the file is not rewritten on every
        // step.
        scene.Step(1f / 60);
        Assert.Equal(1, scene.Settings.WriteCount);
    }
}
