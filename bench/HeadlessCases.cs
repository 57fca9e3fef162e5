using System.Diagnostics;
using RingRun.Desktop.Rendering;
using RingRun.Testing;

/// <summary>
/// A headless measure: the real content loaded afresh, a setup, a warm-up, then frames of
/// 1/60 s one by one, timing only the work of the case (the scene's step, or the drawing).
/// </summary>
internal sealed record HeadlessCase(string Name, int Frames, Func<HeadlessGame, Driver> Start);

/// <summary>
/// What a case does around each frame: <see cref="Before"/> untimed, <see cref="Timed"/> timed;
/// <see cref="WarmedUp"/> says when the warm-up may end (after its frames at least).
/// </summary>
internal sealed class Driver(Action before, Action timed, Func<bool>? warmedUp = null)
{
    public Action Before { get; } = before;
    public Action Timed { get; } = timed;
    public Func<bool> WarmedUp { get; } = warmedUp ?? (() => true);
}

internal static class HeadlessCases
{
    public const int WarmUp = 600;

    /// <summary>A real run that never ends, the controls held as asked, and arcs kept in play if any.</summary>
    private static (Action Frame, EndlessRun Run) Run(HeadlessGame game, bool force, bool spin, int arcs = 0)
    {
        game.Invoke("TutorialManager.CompleteTutorial");
        var run = new EndlessRun(game.Scene, force, spin);
        var crowd = arcs > 0 ? new ArcCrowd(game.Scene, arcs) : null;
        return (() =>
        {
            run.Frame();
            crowd?.Frame();
        }, run);
    }

    private static Driver Steps(HeadlessGame game, Action before) => new(before, () => game.Step());

    /// <summary>
    /// A run measured from the start of the run after its second win, so a first play's one-time
    /// saves (each biom's first completion) and the first restart's one-time work (the first
    /// interstitial shown) are behind it; with arcs kept in play, past half a minute at least, so
    /// the crowd has built up. The heaviest crowd only waits the half minute: two runs of it
    /// would take many minutes.
    /// </summary>
    private static Driver RunSteps(HeadlessGame game, bool force, bool spin, int arcs = 0)
    {
        var (frame, run) = Run(game, force, spin, arcs);
        var frames = 0;
        var wins = arcs >= 5_000 ? 0 : 2;
        return new Driver(() => { frame(); frames++; }, () => game.Step(), () => run.Restarts >= wins && game.Scene.StateMachine!.IsIn("GamePlay") && (arcs == 0 || frames > 30 * 60));
    }

    /// <summary>The world's tessellation at 1080 × 1920 into a batch that only counts: the drawing work on the processor.</summary>
    private static Driver Drawing(HeadlessGame game, int arcs)
    {
        var (before, _) = Run(game, force: true, spin: true, arcs);
        var batch = new TriangleBatch(null);
        var world = new WorldDrawer(batch, _ => null);
        var scene = game.Scene;
        scene.Screen.Width = 1080;
        scene.Screen.Height = 1920;
        return new Driver(() => { before(); game.Step(); }, () =>
        {
            batch.Begin(1080, 1920);
            if (scene.MainCamera is { } camera) world.Draw(scene, camera, 1080, 1920);
            batch.Flush();
        });
    }

    public static readonly HeadlessCase[] All =
    [
        new("idle menu", 10_000, g => Steps(g, () => { })),
        new("run, force held", 10_000, g => RunSteps(g, force: true, spin: false)),
        new("run, spin held", 10_000, g => RunSteps(g, force: false, spin: true)),
        new("run, force and spin held, 50 arcs", 10_000, g => RunSteps(g, true, true, 50)),
        new("run, force and spin held, 500 arcs", 3_000, g => RunSteps(g, true, true, 500)),
        new("run, force and spin held, 5,000 arcs", 600, g => RunSteps(g, true, true, 5_000)),
        new("drawing on the CPU, 50 arcs, 1080x1920", 10_000, g => Drawing(g, 50)),
        new("drawing on the CPU, 500 arcs, 1080x1920", 3_000, g => Drawing(g, 500)),
    ];

    /// <summary>Frames that allocated, by where the game stood (state and top screen): frames and bytes.</summary>
    public static Dictionary<string, (int Frames, long Bytes)> AllocatingBy { get; } = new();

    public static Stats Measure(HeadlessCase c, string content, string data)
    {
        AllocatingBy.Clear();
        var game = HeadlessGame.Load(content, data, seed: 1);
        var driver = c.Start(game);
        for (var i = 0; i < WarmUp || (!driver.WarmedUp() && i < 60 * 60 * 20); i++) { driver.Before(); driver.Timed(); }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var times = new double[c.Frames];
        var sw = new Stopwatch();
        var bytes = 0L;
        var allocating = 0;
        for (var i = 0; i < c.Frames; i++)
        {
            driver.Before();
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            driver.Timed();
            sw.Stop();
            var used = GC.GetAllocatedBytesForCurrentThread() - before;
            times[i] = sw.Elapsed.TotalMicroseconds;
            bytes += used;
            if (used == 0) continue;
            allocating++;
            var (f, b) = AllocatingBy.GetValueOrDefault(game.Where);
            AllocatingBy[game.Where] = (f + 1, b + used);
        }
        return Stats.Of(times, bytes, allocating);
    }
}
