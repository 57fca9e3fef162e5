using System.Diagnostics;
using System.Text.Json;
using RingRun.Engine;
using RingRun.Tests.Desktop;

namespace RingRun.Tests.Engine;

public sealed class CrashSafeFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ringrun-safe-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string Main => Path.Combine(_dir, Preferences.FileName);

    [Fact]
    public void The_replaced_file_becomes_the_backup_and_no_temporary_file_stays()
    {
        CrashSafeFile.Write(Main, "one"u8, keepBackup: true);
        Assert.False(File.Exists(CrashSafeFile.BackupOf(Main)));
        CrashSafeFile.Write(Main, "two"u8, keepBackup: true);
        CrashSafeFile.Write(Main, "three"u8, keepBackup: true);

        Assert.Equal("three", File.ReadAllText(Main));
        Assert.Equal("two", File.ReadAllText(CrashSafeFile.BackupOf(Main)));
        Assert.Equal([Preferences.FileName, Preferences.FileName + ".bak"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_file_set_aside_twice_in_one_second_keeps_both_copies()
    {
        File.WriteAllText(Main, "first");
        var a = CrashSafeFile.SetAside(Main);
        File.WriteAllText(Main, "second");
        var b = CrashSafeFile.SetAside(Main);

        Assert.NotEqual(a, b);
        Assert.Equal(["first", "second"], new[] { a!, b! }.Select(File.ReadAllText).Order());
        Assert.False(File.Exists(Main));
    }

    /// <summary>
    /// A process saving progress as fast as it can is killed with SIGKILL at random moments,
    /// eighty times over the same folder: after every kill the file and its backup are both
    /// there and parse, and the next start reads them without a single error.
    /// </summary>
    [Fact]
    public void Killed_at_random_points_while_saving_the_file_and_its_backup_always_parse()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        var child = SaveChild();
        // First a file and a backup to lose: however slow the machine, kills then land on saves that replace both.
        using (var first = StartSaving(child, 0))
        {
            var said = first.StandardOutput.ReadLine();
            first.Kill();
            first.WaitForExit();
            Assert.True(said == "backed up", $"the save child said \"{said}\" instead of \"backed up\" and {first.StandardError.ReadToEnd()}");
        }
        var random = new Random(8);
        for (var kill = 1; kill <= 80; kill++)
        {
            using var p = StartSaving(child, kill);
            Thread.Sleep(random.Next(60));
            p.Kill();
            p.WaitForExit();

            foreach (var file in new[] { Main, CrashSafeFile.BackupOf(Main) })
            {
                Assert.True(File.Exists(file), $"after kill {kill} there is no {Path.GetFileName(file)}");
                var text = File.ReadAllText(file);
                var e = Record.Exception(() => JsonDocument.Parse(text).Dispose());
                Assert.True(e == null, $"after kill {kill}, {Path.GetFileName(file)} does not parse ({text.Length} chars): {e?.Message}");
            }
            var log = new Log();
            _ = new Preferences(_dir, log);
            Assert.True(log.ErrorCount == 0, $"after kill {kill}: {string.Join("\n", log.Lines)}");
        }
    }

    /// <summary>The save child, once it has read the folder and is about to save again and again.</summary>
    private Process StartSaving(string child, int seed)
    {
        var info = new ProcessStartInfo(DesktopProgram.Dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { child, _dir, seed.ToString(System.Globalization.CultureInfo.InvariantCulture) }) info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        var first = p.StandardOutput.ReadLine();
        if (first == "saving") return p;
        p.WaitForExit(10_000);
        Assert.Fail($"the save child said \"{first}\" and {p.StandardError.ReadToEnd()}");
        return p;
    }

    internal static string SaveChild()
    {
        var tests = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        // tests/RingRun.Tests/bin/CONFIG/TFM → tests/RingRun.SaveChild/bin/CONFIG/TFM
        var tfm = Path.GetFileName(tests);
        var config = Path.GetFileName(Path.GetDirectoryName(tests)!);
        var testsFolder = Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(tests)!)!)!)!;
        var dll = Path.Combine(testsFolder, "RingRun.SaveChild", "bin", config, tfm, "RingRun.SaveChild.dll");
        Assert.True(File.Exists(dll), $"the save child was not built: {dll}");
        return dll;
    }

    [SmallDiskFact]
    public void A_full_disk_is_reported_once_retried_with_back_off_and_saves_when_space_returns()
    {
        using var disk = new SmallDisk();
        var scene = new Scene(ContentLibrary.Empty()) { DataDirectory = disk.Root };
        scene.Preferences.SetInt("AllCurrency", 5);
        scene.Step(1f / 60);
        BackgroundWriter.Flush(); // the disk fills up once that save is on it
        var filler = disk.Fill();
        scene.Preferences.SetString("big", new string('x', 8000));

        for (var i = 0; i < 600; i++) scene.Step(1f / 60);
        scene.ApplicationPause(true);

        Assert.Single(scene.Log.Lines, l => l.Contains("progress could not be saved"));
        Assert.Equal(5, new Preferences(disk.Root, new Log()).GetInt("AllCurrency"));
        Assert.False(File.Exists(Path.Combine(disk.Root, Preferences.FileName + CrashSafeFile.TemporarySuffix)));

        File.Delete(filler);
        for (var i = 0; i < 60 * 61; i++) scene.Step(1f / 60);
        // The frames run far faster than the disk: a pause is when the game waits for it.
        scene.ApplicationPause(true);

        Assert.Contains(scene.Log.Lines, l => l.Contains("saved to") && l.Contains("again"));
        Assert.Equal(8000, new Preferences(disk.Root, new Log()).GetString("big").Length);
    }
}
