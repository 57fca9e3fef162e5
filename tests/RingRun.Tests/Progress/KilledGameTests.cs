using System.Diagnostics;
using System.Text.Json;
using RingRun.Engine;
using RingRun.Player;
using RingRun.Progress;
using RingRun.Testing;
using RingRun.Tests.Desktop;
using RingRun.Tests.Engine;
using Xunit.Abstractions;

namespace RingRun.Tests.Progress;

/// <summary>
/// The game is played in a child process up to a moment a player would hate to lose, then
/// killed with SIGKILL (no pause, no exit, nothing saved on the way out): killed once the
/// saved-data writer has caught up with that frame (while the game plays on), the next launch
/// finds that moment in the saved file; killed right after the frame, it finds the files whole
/// and the moment either kept or not yet reached.
/// </summary>
public sealed class KilledGameTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "ringrun-killed-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The next launch's own saves are done before their folder goes.
        BackgroundWriter.Flush();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Plays the shipped game up to <paramref name="what"/>, waits for the frame to end (and, with
    /// <paramref name="writerCaughtUp"/>, for the writer to have done what it was handed), kills
    /// it; returns the best score it reached.
    /// </summary>
    private int PlayAndKill(string what, bool writerCaughtUp = true)
    {
        var info = new ProcessStartInfo(DesktopProgram.Dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { CrashSafeFileTests.SaveChild(), "play", GameBoot.FindContentDir(), _data, what }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var line = p.StandardOutput.ReadLine();
        var written = writerCaughtUp && line != null ? p.StandardOutput.ReadLine() : null;
        p.Kill(); // SIGKILL on Unix
        var error = line == null || writerCaughtUp && written == null ? p.StandardError.ReadToEnd() : "";
        p.WaitForExit();
        Assert.True(line != null && line.StartsWith("done ", StringComparison.Ordinal), $"the child did not get there: {error}");
        if (writerCaughtUp)
        {
            Assert.True(written != null && written.StartsWith("written ", StringComparison.Ordinal), $"the child's writer did not catch up: {error}");
            output.WriteLine($"{what}: the writer caught up {written!["written ".Length..]} ms after the frame");
        }
        return int.Parse(line!["done ".Length..], System.Globalization.CultureInfo.InvariantCulture);
    }

    private HeadlessGame NextLaunch()
    {
        var file = Path.Combine(_data, Preferences.FileName);
        Assert.True(File.Exists(file));
        using (var doc = JsonDocument.Parse(File.ReadAllText(file))) Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        var game = HeadlessGame.Load(GameBoot.FindContentDir(), _data, seed: 1);
        game.Step(2);
        Assert.DoesNotContain(game.Log, l => l.StartsWith("error", StringComparison.Ordinal));
        return game;
    }

    [Fact]
    public void AKillRightAfterBuyingAnAvatarKeepsTheAvatarAndThePricePaid()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        var seed = new Preferences(_data, new Log());
        seed.SetInt("AllCurrency", 500);
        seed.Save(now: true);

        PlayAndKill("purchase");

        NextLaunch();
        var avatars = AvatarsManager.Instance;
        Assert.Equal(2, avatars.OwnedCount);
        Assert.NotEqual(0, avatars.CurrentAvatarNum);
        Assert.True(avatars.IsAvatarAvailable(avatars.CurrentAvatarNum));
        Assert.Equal(500 - avatars.AvatarsPrices[0], CurrencyManager.Instance.AllCurrency);
    }

    [Theory]
    [InlineData("death screen")]
    [InlineData("coins screen")]
    [InlineData("run end")]
    public void AKillOnTheDeathOrCoinsScreenOrAfterTheRunKeepsItsBestAndItsCoins(string what)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        var best = PlayAndKill(what);
        Assert.True(best >= 3, $"the run scored {best}");

        NextLaunch();
        Assert.Equal(best, ScoreManager.Instance.BestScore);
        // The run's 7 coins on top of a new player's 1: banked, or counted in while not banked yet.
        Assert.Equal(8, CurrencyManager.Instance.AllCurrency);
        Assert.True(TutorialManager.Instance.TutorialWasCompleted);
    }

    [Theory]
    [InlineData("purchase")]
    [InlineData("coins screen")]
    [InlineData("run end")]
    public void AKillRightAfterTheFrameLeavesEveryFileWholeWithTheMomentKeptOrNotYetReached(string what)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        var seed = new Preferences(_data, new Log());
        seed.SetInt("AllCurrency", 500);
        seed.Save(now: true);

        var best = PlayAndKill(what, writerCaughtUp: false);

        NextLaunch();
        if (what == "purchase")
        {
            var avatars = AvatarsManager.Instance;
            var bought = avatars.OwnedCount == 2;
            Assert.True(bought || avatars.OwnedCount == 1, $"{avatars.OwnedCount} avatars owned");
            Assert.Equal(bought ? 500 - avatars.AvatarsPrices[0] : 500, CurrencyManager.Instance.AllCurrency);
        }
        else Assert.Contains(ScoreManager.Instance.BestScore, new[] { 0, best });
    }
}
