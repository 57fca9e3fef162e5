using System.Text.RegularExpressions;
using RingRun.Player;
using RingRun.Progress;
using RingRun.Testing;
using RingRun.Tools;

namespace RingRun.Tests.Tools;

/// <summary>
/// The scripts shipped for designers and demos run to their end on the shipped content, each
/// as it is meant to be run, clicking only what a player could click: a demo as its header says
/// (its seed, a fresh data folder), the pictures of pictures/ as tools/compare-pictures.sh takes
/// them (seed 1, a data folder whose tutorial is done, a 1080x1920 window). A demo shows what
/// its first lines promise.
/// </summary>
public sealed class ShippedScriptTests
{
    private static readonly string Folder = Path.Combine(Path.GetDirectoryName(GameBoot.FindContentDir())!, "tools", "scripts");

    public static TheoryData<string> Scripts()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Folder, "*.txt", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(Folder, f).Replace('\\', '/'));
        return data;
    }

    private sealed record Moment(string Shot, string Where, int Hearts, int MaxHearts, int Coins);

    private static List<Moment> RunToEnd(string script)
    {
        var file = Path.Combine(Folder, script);
        var picture = script.StartsWith("pictures/", StringComparison.Ordinal);
        var seed = picture ? 1 : Regex.Match(File.ReadAllText(file), @"--seed (\d+)") is { Success: true } m ? int.Parse(m.Groups[1].Value) : (int?)null;
        var data = Directory.CreateTempSubdirectory("ringrun-script-").FullName;
        try
        {
            if (picture) File.WriteAllText(Path.Combine(data, RingRun.Engine.Preferences.FileName), """{ "ints": { "TutorialWasShown": 1, "WasOncePlayed": 1 }, "strings": {} }""");
            var g = HeadlessGame.Load(GameBoot.FindContentDir(), data, seed);
            // The window's canvas, as the scripted window run has it.
            (g.Scene.Screen.Width, g.Scene.Screen.Height) = picture ? (1080, 1920) : (540, 960);
            var runner = new GameScriptRunner(g.Scene, GameScript.Load(file));
            var moments = new List<Moment>();
            runner.RunToEnd(shot =>
            {
                var health = PlayerManager.Instance.CurrentPlayer?.GetComponent<PlayerHealth>();
                moments.Add(new Moment(shot, g.Where, health?.CurrentHealth ?? -1, health?.MaxHealth ?? -1, CurrencyManager.Instance.CollectedCurrency));
            });
            Assert.True(runner.IsDone);
            Assert.DoesNotContain(g.Log, l => l.StartsWith("error:", StringComparison.Ordinal));
            return moments;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void EachShippedScriptRunsToItsEnd(string script) => RunToEnd(script);

    [Fact]
    public void TheHitAndCoinDemoShowsAHitThenACoinPickedInARealRun()
    {
        var moments = RunToEnd("hit-and-coin.txt");
        Assert.Equal(["shots/hit.png", "shots/coin-before.png", "shots/coin-after.png"], moments.Select(m => m.Shot));
        Assert.All(moments, m => Assert.Equal("GamePlay/-", m.Where));
        var (hit, before, after) = (moments[0], moments[1], moments[2]);
        Assert.Equal(hit.MaxHearts - 1, hit.Hearts);
        Assert.Equal(before.Hearts, after.Hearts);
        Assert.True(after.Hearts > 0);
        Assert.Equal(before.Coins + 1, after.Coins);
    }
}
