/*
 * Writes broken preferences or leaderboard files into a fixture's data folder, loads a headless
 * game on them and compares what it starts with against a short text. The preferences cases come
 * from one table and run through one theory, which also pauses, resumes and loads a second time to
 * see what the game writes back. The leaderboard tests read the ranking through TableOf. Files
 * have to be in place before Load, as that is when the damage is met.
 */
using RingRun.Engine;
using RingRun.Presentation;
using RingRun.Progress;
using RingRun.Services;
using RingRun.Testing;

namespace RingRun.Tests.Progress;

/// <summary>
/// A player's data folder damaged in each way found so far: the game starts, keeps every value
/// that can still be read, sets the damaged file aside and leaves the backup as it was.
/// </summary>
public sealed class DamagedDataFolderTests
{
    // The player's progress as the game last wrote it, and the older backup beside it.
    private const string Good = """{"ints":{"AllCurrency":40,"BestHighScore":77,"CurrentAvatar":2,"IsMusicPlaying":0},"strings":{"AvailableAvatars":"[0,2]"}}""";
    /// <summary>
    /// Coins and best differ from those in Good, so the result shows which file was read: 40 and 77
    /// come from the main file, 30 and 70 from the backup.
    /// </summary>
    private const string Backup = """{"ints":{"AllCurrency":30,"BestHighScore":70,"CurrentAvatar":2,"IsMusicPlaying":0},"strings":{"AvailableAvatars":"[0,2]"}}""";

    /// <summary>
    /// While the file still parses as an object, only the damaged value falls back to a new
    /// player's: coins 1, best 0, avatar 0, music on, owned [0]. When it does not, the whole backup
    /// is taken. Of a duplicate key the first value counts, 40 and not 999. Losing the strings also
    /// resets the avatar to 0, because avatar 2 is then no longer owned. Replace leaves the text
    /// alone when nothing matches, so a change to Good must be carried into these search texts.
    /// </summary>
    public static TheoryData<string, string, string, bool> Preferences => new()
    {
        // case, what the file holds, what the game starts with (coins best avatar music owned), whether the file is set aside
        { "a duplicate key", Good.Replace("\"AllCurrency\":40", "\"AllCurrency\":40,\"AllCurrency\":999"), "40 77 2 off [0,2]", true },
        { "ints not an object", Good.Replace("""{"AllCurrency":40,"BestHighScore":77,"CurrentAvatar":2,"IsMusicPlaying":0}""", "[40,77]"), "1 0 0 on [0,2]", true },
        { "strings not an object", Good.Replace("""{"AvailableAvatars":"[0,2]"}""", "\"[0,2]\""), "40 77 0 off [0]", true },
        { "one value not a number", Good.Replace("\"BestHighScore\":77", "\"BestHighScore\":\"77\""), "40 0 2 off [0,2]", true },
        { "coins past 2^31", Good.Replace("\"AllCurrency\":40", "\"AllCurrency\":99999999999"), "1 77 2 off [0,2]", true },
        { "coins of a fraction", Good.Replace("\"AllCurrency\":40", "\"AllCurrency\":40.5"), "1 77 2 off [0,2]", true },
        { "negative coins", Good.Replace("\"AllCurrency\":40", "\"AllCurrency\":-40"), "1 77 2 off [0,2]", true },
        { "avatars cut short", Good.Replace("[0,2]", "[0,2,"), "40 77 2 off [0,2]", true },
        { "a file cut short", Good[..50], "30 70 2 off [0,2]", true },
        { "an empty file", "", "30 70 2 off [0,2]", true },
        { "a list, not an object", "[1,2,3]", "30 70 2 off [0,2]", true },
        { "bytes of nothing", "\0\0\0\0\0\0", "30 70 2 off [0,2]", true },
    };

    [Theory]
    [MemberData(nameof(Preferences))]
    public void Damaged_progress_costs_only_what_cannot_be_read(string damage, string file, string expected, bool setAside)
    {
        // Three avatars, so that the saved avatar 2 exists and a fallback to 0 can only come from
        // the damage.
        using var fx = new GameFixture().Saving().Avatars(3, 10, 20);
        Directory.CreateDirectory(fx.DataDir!);
        var main = Path.Combine(fx.DataDir!, RingRun.Engine.Preferences.FileName);
        File.WriteAllText(main, file);
        File.WriteAllText(CrashSafeFile.BackupOf(main), Backup);

        var game = fx.Load();
        game.Step();
        // Joined in the order of the table's expected text: coins, best, avatar, music, owned.
        var started = $"{CurrencyManager.Instance.AllCurrency} {ScoreManager.Instance.BestScore} {AvatarsManager.Instance.CurrentAvatarNum} "
            + $"{(AudioManager.Instance.IsMusicPlaying ? "on" : "off")} {SaveAndLoad.ToJson(SaveAndLoad.LoadAvailableAvatars())}";
        // Pausing and resuming save the progress, so the checks below see the folder after the
        // damaged file has been replaced.
        game.Pause(true);
        game.Pause(false);

        Assert.True(expected == started, $"{damage}: started with {started}, expected {expected}\n{string.Join("\n", game.Log)}");
        Assert.Contains(game.Log, l => l.StartsWith("error: ") && (l.Contains("preferences.json") || l.Contains("saved")));
        // Lines with this indent and word are stack trace frames; the player's log should carry
        // the message alone.
        Assert.DoesNotContain(game.Log, l => l.Contains("   at "));
        var aside = Directory.GetFiles(fx.DataDir!, "preferences.json.unreadable-*");
        Assert.Equal(setAside ? 1 : 0, aside.Length);
        // The copy set aside must hold the damaged text unchanged, so that nothing is lost by
        // writing a new file.
        if (setAside) Assert.Equal(file, File.ReadAllText(aside[0]));
        // The saves above must not have pushed the older backup out.
        Assert.Equal(Backup, File.ReadAllText(CrashSafeFile.BackupOf(main)));
        // What the game writes back reads cleanly on the next start.
        var next = fx.Load();
        Assert.DoesNotContain(next.Log, l => l.StartsWith("error: "));
    }

    /// <summary>
    /// The row is placed between two good ones, Ann 50 and Cy 20, so reading has to go on past it.
    /// In the last case Cy appears with 45 and 20, and a single row with 45 remains.
    /// </summary>
    [Theory]
    [InlineData("a row without a score", """{"name":"Bo"}""", "Ann 50, Cy 20")]
    [InlineData("a score that is text", """{"name":"Bo","score":"40"}""", "Ann 50, Cy 20")]
    [InlineData("a row that is a number", "7", "Ann 50, Cy 20")]
    [InlineData("a player twice", """{"name":"Cy","score":45}""", "Ann 50, Cy 45")]
    public void A_damaged_leaderboard_row_costs_that_row(string damage, string row, string expected)
    {
        using var fx = new GameFixture().Saving();
        Directory.CreateDirectory(fx.DataDir!);
        var file = Path.Combine(fx.DataDir!, BestScoresTable.FileName);
        File.WriteAllText(file, """{"leaderboards":{"best-score":[{"name":"Ann","score":50},""" + row + """,{"name":"Cy","score":20}]}}""");

        var game = fx.Load();
        game.Step();

        var rows = string.Join(", ", TableOf(game).Select(e => $"{e.Name} {e.Score}"));
        Assert.True(expected == rows, $"{damage}: {rows}\n{string.Join("\n", game.Log)}");
    }

    [Fact]
    public void A_long_leaderboard_loads_every_row()
    {
        using var fx = new GameFixture().Saving();
        Directory.CreateDirectory(fx.DataDir!);
        // With two dollar signs only doubled braces insert a value; the single ones are the JSON's
        // own. Scores rise from 0 to 39,999, so the row written last must come out first in the
        // ranking.
        var rows = string.Join(",", Enumerable.Range(0, 40_000).Select(i => $$"""{"name":"p{{i}}","score":{{i}}}"""));
        File.WriteAllText(Path.Combine(fx.DataDir!, BestScoresTable.FileName), """{"leaderboards":{"best-score":[""" + rows + "]}}");

        var game = fx.Load();
        game.Step();

        var table = TableOf(game);
        Assert.Equal(40_000, table.Count);
        Assert.Equal(("p39999", 39_999L), (table[0].Name, table[0].Score));
        Assert.DoesNotContain(game.Log, l => l.StartsWith("error: "));
    }

    [Fact]
    public void A_leaderboard_that_cannot_be_read_is_set_aside_and_its_backup_loads()
    {
        using var fx = new GameFixture().Saving();
        Directory.CreateDirectory(fx.DataDir!);
        var file = Path.Combine(fx.DataDir!, BestScoresTable.FileName);
        // Cut off in the middle of a key, so the file as a whole does not parse and no single row
        // can be kept.
        File.WriteAllText(file, """{"leaderboards":{"best-score":[{"name":"Ann","sc""");
        const string backup = """{"leaderboards":{"best-score":[{"name":"Ann","score":50}]}}""";
        File.WriteAllText(CrashSafeFile.BackupOf(file), backup);

        var game = fx.Load();
        game.Step();

        Assert.Equal("Ann 50", string.Join(", ", TableOf(game).Select(e => $"{e.Name} {e.Score}")));
        Assert.Single(Directory.GetFiles(fx.DataDir!, BestScoresTable.FileName + ".unreadable-*"));
        // A new score gives the game cause to write the table, and the backup that has just been
        // loaded must survive that.
        LeaderBoardManager.Instance.AddScore(60);
        Assert.Equal(backup, File.ReadAllText(CrashSafeFile.BackupOf(file)));
    }

    /// <summary>
    /// The ranking comes highest score first. A scene without the local services would fail here
    /// with a null reference.
    /// </summary>
    private static IReadOnlyList<LeaderboardEntry> TableOf(HeadlessGame game) =>
        game.Find<LocalGameServices>()!.Ranking("best-score");
}
