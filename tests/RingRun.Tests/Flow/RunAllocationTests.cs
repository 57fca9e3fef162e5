using System.Text.Json.Nodes;
using RingRun.Director;
using RingRun.Engine;
using RingRun.Replays;
using RingRun.Services;
using RingRun.Testing;

namespace RingRun.Tests.Flow;

public class RunAllocationTests
{
    /// <summary>A copy of the shipped content with its scene changed by <paramref name="edit"/>.</summary>
    private static TempContent ShippedContent(Action<JsonNode> edit)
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
        edit(scene);
        File.WriteAllText(scenePath, scene.ToJsonString());
        return dir;
    }

    private static IEnumerable<JsonObject> Components(JsonNode scene) =>
        scene["objects"]!.AsArray().SelectMany(o => o!["components"]?.AsArray() ?? []).Select(c => c!.AsObject());

    /// <summary>
    /// The shipped content with its bioms played over and over, so one run outlasts the test:
    /// a run as the player has it, only longer.
    /// </summary>
    private static TempContent LongRunContent() => ShippedContent(scene =>
    {
        foreach (var component in Components(scene))
            if ((string?)component["type"] == nameof(GamePlayManager))
            {
                var bioms = component["_bioms"]!.AsArray().Select(b => (string?)b).ToArray();
                component["_bioms"] = new JsonArray([.. Enumerable.Repeat(bioms, 12).SelectMany(b => b).Select(b => JsonValue.Create(b))]);
            }
    });

    /// <summary>Bytes the runtime gives a string of this many characters (64-bit).</summary>
    private static long StringBytes(int length) => (22 + 2L * length + 7) & ~7L;

    /// <summary>
    /// Runs won one after the other through the player's path (the win screen, the coins
    /// screen's PLAY AGAIN with its offer declined, the house advert skipped), each starting
    /// the next at once. After three such restarts, three more runs with their ends and starts
    /// allocate nothing, frame by frame, but two things the game hands on whole: the log lines
    /// they write (a declined offer and a new best each say so in a line, and a kept line is a
    /// string) and each run's recording (its start, and at its end the replay with its header,
    /// given to the writer, the leaderboard and the tools, which keep it past the next run).
    /// The saved-data writer is let finish between frames, as a disk that keeps up would.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void RunsRestartedAtEveryWinAllocateNothingAfterWarmUpButTheirLogLinesAndRecordings(bool force, bool spin)
    {
        using var content = ShippedContent(_ => { });
        var data = Path.Combine(Path.GetDirectoryName(content.Root)!, "data");
        var game = HeadlessGame.Load(content.Root, data, seed: 1);
        game.Invoke("TutorialManager.CompleteTutorial");
        var run = new EndlessRun(game.Scene, force, spin);
        var log = game.Scene.Log;
        var recorder = ReplayRecorder.Instance!;
        // The interstitial's minimum delay is on the wall clock: a clock a minute on at every
        // frame has it shown at every restart, however fast or slow the machine runs the test.
        var wall = new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Local);
        game.Scene.Clock.SetWallClock(() => wall);
        void Frame()
        {
            wall = wall.AddMinutes(1);
            run.Frame();
            game.Step();
        }
        const int limit = 60 * 60 * 40;
        for (var i = 0; run.Restarts < 3 && i < limit; i++)
        {
            Frame();
            BackgroundWriter.Flush();
        }
        Assert.Equal(3, run.Restarts);

        var allocating = new List<string>();
        var total = 0L;
        var frames = 0;
        var ends = 0;
        for (; run.Restarts < 6 && frames < limit; frames++)
        {
            var lines = log.Written;
            var recording = recorder.LastRecording;
            var recordedFrames = recorder.FrameCount;
            var start = GC.GetAllocatedBytesForCurrentThread();
            Frame();
            var used = GC.GetAllocatedBytesForCurrentThread() - start;
            BackgroundWriter.Flush();
            if (used == 0) continue;
            var added = (int)(log.Written - lines);
            var kept = log.Lines;
            var allowed = kept.Skip(kept.Count - added).Sum(l => StringBytes(l.Length));
            var note = "";
            if (recorder.LastRecording != recording)
            {
                ends++;
                allowed += RecordingEnd + RecordingEndPerArc * recorder.LastFinalState!.Arcs.Count + recorder.LastRecording!.Frames.Length;
                note += " a recording ended;";
            }
            if (recorder.IsRecording && recorder.FrameCount < recordedFrames || recordedFrames == 0 && recorder.FrameCount > 0)
            {
                allowed += RecordingStart;
                note += " a recording started;";
            }
            if (used <= allowed) continue;
            total += used - allowed;
            if (allocating.Count < 20) allocating.Add($"#{frames} {used} B ({allowed} B allowed:{note} {added} lines) at {game.Where} {GamePlayManager.Instance.LastBiom}");
        }

        Assert.Equal(6, run.Restarts);
        Assert.Equal(3, ends);
        Assert.True(total == 0, $"{total} bytes in {frames} frames beyond their log lines and recordings; first frames: " + string.Join("; ", allocating));
    }

    // What a recording's start and end make besides its frames: the start's record (with the
    // state graph's triggers and integers), and the replay's header, names, final state (every
    // arc in play) and hand-over to the writer.
    private const long RecordingStart = 1024, RecordingEnd = 1024, RecordingEndPerArc = 64;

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
