/*
 * Plays a whole session on a disk that refuses writes, then counts the errors in the log. The two
 * tests differ only in how the disk refuses, which they hand to PlayOn as an action. PlayOn stores
 * the progress before calling it, since afterwards that write would fail as well.
 */
using RingRun.Progress;

namespace RingRun.Tests.Progress;

/// <summary>A data folder on a disk that is full or read-only: the game starts with what it can read, plays, and closes, saying so once.</summary>
public sealed class RefusingDiskTests
{
    private const string Saved = """{"ints":{"AllCurrency":40,"BestHighScore":77},"strings":{}}""";

    [SmallDiskFact]
    public void A_full_disk_is_said_once_and_the_game_plays_and_closes() => PlayOn(disk => disk.Fill());

    [SmallDiskFact]
    public void A_read_only_folder_is_said_once_and_the_game_plays_and_closes() => PlayOn(disk => disk.MakeReadOnly());

    private static void PlayOn(Action<SmallDisk> refuse)
    {
        using var disk = new SmallDisk();
        File.WriteAllText(Path.Combine(disk.Root, RingRun.Engine.Preferences.FileName), Saved);
        refuse(disk);
        using var fx = new GameFixture();
        fx.Biom("parked", new { biomName = "Parked", timeForStart = 600, timeScale = 1, containers = Array.Empty<object>() }).Bioms("parked");

        var game = fx.StartRun(dataDir: disk.Root);
        Assert.Equal((40, 77), (CurrencyManager.Instance.AllCurrency, ScoreManager.Instance.BestScore));
        // A new coin in each frame means there is unsaved progress when the pauses come.
        for (var i = 0; i < 600; i++)
        {
            CurrencyManager.Instance.CollectedCurrency++;
            game.Step();
        }
        game.Pause(true);
        game.Pause(false);
        game.Step(600);
        game.Pause(true);

        // Two pauses and a resume each try to save, yet the failure is reported once. Analytics
        // may add one error, and three is the limit for all errors together.
        Assert.Single(game.Log, l => l.Contains("progress could not be saved"));
        Assert.True(game.Log.Count(l => l.StartsWith("error: analytics")) <= 1, string.Join("\n", game.Log));
        Assert.True(game.Log.Count(l => l.StartsWith("error: ")) <= 3, string.Join("\n", game.Log));
        Assert.DoesNotContain(game.Log, l => l.Contains("   at "));
    }
}
