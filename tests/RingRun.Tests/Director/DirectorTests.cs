/*
 * Plays headless runs of the game and checks how the director paces bioms, containers, scenarios
 * and arcs. A test writes its content through a GameFixture, mostly with the Biom, Container and
 * OneArc helpers, starts a run and steps it in frames of 1/60 s. Where spawns are counted the
 * stepping goes through SpawnWatch, which does not see frames stepped directly on the game. Waits
 * end on frame boundaries, so times are mostly checked as ranges.
 */
using RingRun.Player;
using RingRun.Arcs;
using RingRun.Director;
using RingRun.Testing;

namespace RingRun.Tests.Director;

/// <summary>Watches a running game frame by frame and notes when arcs appear.</summary>
/// <summary>
/// Notes every arc spawned, frame by frame. Spawned arcs come back from a pool, so an arc is new
/// when it is alive now and was not after the frame before (a reused one was dead in between).
/// </summary>
internal sealed class SpawnWatch(HeadlessGame game)
{
    /// <summary>
    /// The arcs alive after the last watched frame. It starts empty, so arcs already out before the
    /// first Step count as spawned in it. The two sets trade places after each frame, and the old
    /// one is cleared for reuse.
    /// </summary>
    private HashSet<ArcMovment> _alive = new();
    private HashSet<ArcMovment> _now = new();
    /// <summary>
    /// Arcs are pooled, so the same object can be listed more than once, and its state may have
    /// changed since the spawn noted here.
    /// </summary>
    public List<(int Frame, float Time, ArcMovment Arc)> Spawns { get; } = new();

    public void Step(int frames = 1, float dt = 1f / 60)
    {
        for (var i = 0; i < frames; i++)
        {
            // One frame at a time, whatever the count asked for: a longer step would miss arcs
            // that come and go within it and note the others at the wrong time.
            game.Step(1, dt);
            _now.Clear();
            foreach (var a in game.FindAll<ArcMovment>())
            {
                if (!a.IsAlive) continue;
                _now.Add(a);
                if (!_alive.Contains(a)) Spawns.Add((game.Scene.Clock.FrameCount, game.Scene.Clock.Time, a));
            }
            (_alive, _now) = (_now, _alive);
        }
    }
}

public class DirectorTests
{
    private static object Biom(string name, float start, float finish, float scale, params object[] containers) =>
        new { biomName = name, timeForStart = start, timeForFinish = finish, timeScale = scale, color = new[] { 0.1, 0.2, 0.3, 1 }, containers };

    private static object Container(string name, string?[] scenarios, int iterations, bool custom = false, float pause = 0) =>
        new { name, scenarios, iterationsCount = iterations, customTimeBtwScenarios = custom, timeBtwScenarios = pause };

    /// <summary>
    /// The two times lie on either side of the spawn: before is waited out ahead of the arc, delay
    /// after it and ahead of whatever comes next.
    /// </summary>
    private static object OneArc(float delay = 0.5f, float before = 0) =>
        new { delayBeforeScenario = before, arcs = new[] { GameFixture.ArcRecord(delay: delay) } };

    [Fact]
    public void AnEmptyBiomListWinsInTheFrameTheRunStarts()
    {
        using var fx = new GameFixture();
        var game = fx.Bioms().Load();
        game.Step();
        RingRun.Player.TutorialManager.Instance.CompleteTutorial();
        game.Click("MenuUI.StartButton");
        game.Step(); // menu → game play: the run starts and wins at once
        // Winning takes two frames: this one sets the trigger, and the state changes in the next.
        Assert.True(game.Scene.StateMachine!.IsTriggerSet("Win"));
        game.Step();
        Assert.True(game.Scene.StateMachine.IsIn("Win"));
        Assert.Contains(game.Log, l => l.StartsWith("info: analytics: ", StringComparison.Ordinal) && l.Contains("\"event\":\"GAME_COMPLETED\""));
    }

    /// <summary>
    /// With the custom flag off the container's own pause is ignored. With it on, 0 is a real pause
    /// of no length and does not fall back to 1.5.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 1.5f)]   // the director's default
    [InlineData(true, 0.75f, 0.75f)]
    [InlineData(true, 0f, 0f)]
    [InlineData(true, 3f, 3f)]
    public void ThePauseBetweenScenariosFollowsTheContainer(bool custom, float own, float expected)
    {
        using var fx = new GameFixture();
        fx.Scenario("s", OneArc(delay: 0.5f));
        fx.Biom("b", Biom("B", 0, 0, 1, Container("C", ["s"], 2, custom, own)));
        var watch = new SpawnWatch(fx.Bioms("b").StartRun());
        // Eight seconds cover the longest row: two plays of 0.5 + 3 s make 7.
        watch.Step(60 * 8);
        Assert.Equal(2, watch.Spawns.Count);
        // Between the two spawns: the arc's 0.5 s on the run clock, then the pause.
        var gap = watch.Spawns[1].Time - watch.Spawns[0].Time;
        // The gap may run up to three and a half frames over but never under: the default row
        // allows 2 s to about 2.06 s.
        Assert.InRange(gap, 0.5f + expected, 0.5f + expected + 3.5f / 60);
    }

    [Fact]
    public void ThePauseAlsoFollowsTheLastScenarioBeforeTheBiomEnds()
    {
        using var fx = new GameFixture();
        fx.Scenario("s", OneArc(delay: 0.5f));
        fx.Biom("b", Biom("B", 0, 0, 1, Container("C", ["s"], 1)));
        var game = fx.Bioms("b").StartRun();
        // 0.5 s of arc delay + 1.5 s pause; the win comes after both.
        game.Step(60 * 2 - 10);
        // Frame 110 is about 1.83 s into the run, past the arc's delay but still inside the pause;
        // the next 20 frames go beyond the 2 s mark.
        Assert.True(game.Scene.StateMachine!.IsIn("GamePlay"));
        game.Step(20);
        Assert.True(game.Scene.StateMachine.IsIn("Win"));
    }

    [Fact]
    public void BiomTimeScalesAreMultipliedBySlowCoef()
    {
        using var fx = new GameFixture();
        fx.Biom("b1", Biom("One", 1, 0, 1));
        fx.Biom("b2", Biom("Two", 1, 0, 2));
        var game = fx.Bioms("b1", "b2").Director("_slowCoef", 0.5f).StartRun();
        Assert.Equal(0.5f, game.Scene.Clock.TimeScale);
        var frames = 0;
        // The cap turns a biom that never ends into a failed range check instead of an endless
        // loop.
        while (GamePlayManager.Instance.LastBiom == "One" && frames < 1000) { game.Step(); frames++; }
        Assert.Equal(1f, game.Scene.Clock.TimeScale);
        // One scaled second at 0.5 is two seconds of frames.
        Assert.InRange(frames, 119, 121);
        var second = 0;
        while (!game.Scene.StateMachine!.IsIn("Win") && second < 1000) { game.Step(); second++; }
        // The second biom runs at 2 × 0.5 = 1, so its one second takes about 60 frames.
        Assert.InRange(second, 59, 62);
    }

    [Fact]
    public void ANewRunAfterARunEndedMidScenarioSpawnsNoArcOfTheOldOne()
    {
        using var fx = new GameFixture();
        fx.Scenario("long", new { delayBeforeScenario = 0, arcs = Enumerable.Range(0, 6).Select(_ => GameFixture.ArcRecord(delay: 1)).ToArray() });
        // The 30 s lead-in keeps this scenario silent for the whole test, so that only arcs of
        // "long" are counted.
        fx.Scenario("late", new { delayBeforeScenario = 30, arcs = new[] { GameFixture.ArcRecord(delay: 1) } });
        fx.Biom("b", Biom("B", 0, 0, 1, Container("C", ["long"], 1), Container("D", ["late"], 1)));
        var game = fx.Bioms("b").StartRun();
        var watch = new SpawnWatch(game);
        watch.Step(150); // two or three arcs out
        var director = GamePlayManager.Instance;
        director.StopGamePlay();
        director.ResetToMenu();
        game.Step();
        Assert.DoesNotContain(game.FindAll<ArcMovment>(), a => a.IsAlive);
        director.RestartGamePlay();
        var before = watch.Spawns.Count;
        // Six arcs one second apart are all out well within nine seconds, which also leaves time
        // for leftovers of the stopped run to show up.
        watch.Step(60 * 9);
        // The new run plays its own six arcs; the old scenario would have added more.
        Assert.Equal(6, watch.Spawns.Count - before);
    }

    [Fact]
    public void EachArcSetsThePlayersDirectionIncludingZero()
    {
        using var fx = new GameFixture();
        // Zero comes after -1 on purpose: were it taken as "no direction given", the -1 would
        // remain.
        fx.Scenario("s", new { delayBeforeScenario = 0, arcs = new[] { GameFixture.ArcRecord(delay: 0.5f, direction: -1), GameFixture.ArcRecord(delay: 0.5f, direction: 0) } });
        fx.Biom("b", Biom("B", 0, 0, 1, Container("C", ["s"], 1)));
        var game = fx.Bioms("b").StartRun();
        var watch = new SpawnWatch(game);
        watch.Step(2);
        Assert.Single(watch.Spawns);
        Assert.Equal(-1f, GamePlayManager.Instance.CurPlayerMovDirection);
        // 40 frames are about 0.67 s, enough to pass the first arc's 0.5 s delay.
        watch.Step(40);
        Assert.Equal(2, watch.Spawns.Count);
        Assert.Equal(0f, GamePlayManager.Instance.CurPlayerMovDirection);
    }

    [Fact]
    public void AContainerThatPlaysNothingMakesNoPauseAndAPoolOfOnePlaysThreeTimes()
    {
        using var fx = new GameFixture();
        fx.Scenario("s", OneArc(delay: 0.5f, before: 0.25f));
        // The empty container comes first, so any pause it made would delay the win. The second
        // has one scenario for three iterations and must repeat it.
        fx.Biom("b", Biom("B", 0, 0, 1, Container("none", ["s"], 0), Container("three", ["s"], 3, true, 0.25f)));
        var game = fx.Bioms("b").StartRun();
        var watch = new SpawnWatch(game);
        watch.Step(60 * 4);
        Assert.Equal(3, watch.Spawns.Count);
        // Each play: 0.25 lead-in + 0.5 arc + 0.25 pause = 1 s; the empty container adds nothing.
        Assert.InRange(watch.Spawns[1].Time - watch.Spawns[0].Time, 1f, 1f + 3.5f / 60);
        Assert.True(game.Scene.StateMachine!.IsIn("Win"));
    }

    [Fact]
    public void TheBiomMessageShowsForTheStartPause()
    {
        using var fx = new GameFixture();
        fx.Biom("b", new { biomName = "B", timeForStart = 1, timeForFinish = 5, timeScale = 1, showMessage = true, message = "Night falls", containers = Array.Empty<object>() });
        var game = fx.Bioms("b").StartRun();
        var label = game.Scene.FindByPath("UI/GamePlay/Message")!;
        Assert.True(label.ActiveSelf);
        Assert.Equal("Night falls", label.GetComponent<RingRun.Engine.TextLabel>()!.Text);
        // The start pause is 1 s, or 60 frames: the label is checked about five frames before its
        // end and again about five after.
        game.Step(55);
        Assert.True(label.ActiveSelf);
        game.Step(10);
        Assert.False(label.ActiveSelf);
    }
}
