using System.Text.Json.Nodes;
using RingRun.Director;
using RingRun.Services;
using RingRun.Testing;

namespace RingRun.Tests.Flow;

public class RunAllocationTests
{
    /// <summary>
    /// The shipped content with its bioms played over and over, so one run outlasts the test:
    /// a run as the player has it, only longer.
    /// </summary>
    private static TempContent LongRunContent()
    {
        var dir = new TempContent();
        var source = GameBoot.FindContentDir();
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(dir.Root, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var scenePath = Path.Combine(dir.Root, "scene.json");
        var scene = JsonNode.Parse(File.ReadAllText(scenePath))!;
        foreach (var obj in scene["objects"]!.AsArray())
            foreach (var component in obj!["components"]?.AsArray() ?? [])
                if ((string?)component!["type"] == nameof(GamePlayManager))
                {
                    var bioms = component["_bioms"]!.AsArray().Select(b => (string?)b).ToArray();
                    component["_bioms"] = new JsonArray([.. Enumerable.Repeat(bioms, 12).SelectMany(b => b).Select(b => JsonValue.Create(b))]);
                }
        File.WriteAllText(scenePath, scene.ToJsonString());
        return dir;
    }

    /// <summary>
    /// Force and spin held, fifty arcs in play, the player never hurt. After eight minutes of
    /// warm-up (every biom played and saved as completed once, the pools grown) ten minutes of
    /// the run allocate nothing: spawns, pickups, bumps, biom changes, messages and analytics
    /// included. The one exception is the analytics file's rotation, once per few megabytes of
    /// events (here from the crowd's coins): a new file takes a new stream.
    /// </summary>
    [Fact]
    public void TenMinutesOfARunWithFiftyArcsAllocateNothingAfterWarmUp()
    {
        using var content = LongRunContent();
        var data = Path.Combine(Path.GetDirectoryName(content.Root)!, "data");
        var game = HeadlessGame.Load(content.Root, data, seed: 1);
        game.Invoke("TutorialManager.CompleteTutorial");
        var run = new EndlessRun(game.Scene, force: true, spin: true);
        var crowd = new ArcCrowd(game.Scene, 50);
        var rotated = Path.Combine(data, JsonLinesAnalytics.FileName + ".1");
        void Frame()
        {
            run.Frame();
            crowd.Frame();
            game.Step();
        }
        for (var i = 0; i < 8 * 60 * 60; i++) Frame();
        Assert.True(game.Scene.StateMachine!.IsIn("GamePlay"), game.Where);
        // Every biom played once: its completion is saved when the next starts.
        var lastBiom = GamePlayManager.Instance.Bioms[^1]!.biomName;
        Assert.All(GamePlayManager.Instance.Bioms, b => Assert.True(b!.biomName == lastBiom || RingRun.Progress.SaveAndLoad.LoadBiomWasCompleted(b.biomName), $"{b.biomName} was not played in the warm-up"));

        var allocating = new List<string>();
        var total = 0L;
        var rotations = 0;
        for (var i = 0; i < 10 * 60 * 60; i++)
        {
            var rotatedBefore = File.Exists(rotated) ? File.GetLastWriteTimeUtc(rotated) : default;
            var start = GC.GetAllocatedBytesForCurrentThread();
            Frame();
            var used = GC.GetAllocatedBytesForCurrentThread() - start;
            if (used == 0) continue;
            if (File.Exists(rotated) && File.GetLastWriteTimeUtc(rotated) != rotatedBefore && used < 1024)
            {
                rotations++;
                continue;
            }
            total += used;
            if (allocating.Count < 20) allocating.Add($"#{i} {used} B at {game.Where} {GamePlayManager.Instance.LastBiom}/{GamePlayManager.Instance.LastScenario}");
        }

        Assert.True(game.Scene.StateMachine.IsIn("GamePlay"), "the run is still going: " + game.Where);
        Assert.Equal(0, run.Restarts);
        Assert.InRange(crowd.Live, 45, 60);
        Assert.InRange(rotations, 0, 2);
        Assert.True(total == 0, $"{total} bytes in ten minutes; first frames: " + string.Join("; ", allocating));
    }
}
