using System.Numerics;
using RingRun.Director;
using RingRun.Engine;
using RingRun.Flow;
using RingRun.Player;
using RingRun.Testing;

namespace RingRun.Tests.Flow;

public class TutorialTests
{
    /// <summary>Lessons of one harmless arc each (no damaging piece), 0.5 s on the run clock.</summary>
    private static HeadlessGame StartTutorial(GameFixture fx)
    {
        fx.Template("ghost", new { name = "Ghost", tag = "Arc", components = new object[] { new { type = "ArcMovment" } } });
        fx.Scenario("tut-a", new { delayBeforeScenario = 0, arcs = new[] { GameFixture.ArcRecord(prefab: "ghost", delay: 0.5f) } });
        fx.Scenario("tut-b", new { delayBeforeScenario = 0, arcs = new[] { GameFixture.ArcRecord(prefab: "ghost", delay: 0.5f) } });
        fx.Biom("wait", new { biomName = "Wait", timeForStart = 600, timeScale = 1, containers = Array.Empty<object>() });
        var game = fx.Bioms("wait").Load();
        game.Step();
        game.Click("MenuUI.StartButton");
        game.Step();
        Assert.True(game.Scene.StateMachine!.IsIn("Tutorial"));
        return game;
    }

    private static GameObject Obj(HeadlessGame g, string path) => g.Scene.FindByPath(path)!;

    /// <summary>Steps until the tutorial ends, counting how often each lesson was played.</summary>
    private static (int A, int B, int Frames) RunToEnd(HeadlessGame g, Action<int>? each = null)
    {
        int a = 0, b = 0, frames = 0;
        string? last = null;
        var watch = new Director.SpawnWatch(g);
        while (!g.Scene.StateMachine!.IsIn("GamePlay") && frames < 600)
        {
            each?.Invoke(frames);
            var before = watch.Spawns.Count;
            watch.Step();
            if (watch.Spawns.Count > before)
            {
                last = GamePlayManager.Instance.LastScenario;
                if (last == "tut-a") a++; else if (last == "tut-b") b++;
            }
            frames++;
        }
        return (a, b, frames);
    }

    [Fact]
    public void APlayerNeverBumpedPlaysEachLessonOnce()
    {
        using var fx = new GameFixture();
        var g = StartTutorial(fx);
        Assert.True(Obj(g, "UI/GamePlay").ActiveSelf);
        Assert.False(Obj(g, "UI/GamePlay/Spin").ActiveSelf);
        Assert.False(Obj(g, "UI/GamePlay/Hearts").ActiveSelf);
        var (a, b, frames) = RunToEnd(g);
        Assert.Equal((1, 1), (a, b));
        Assert.InRange(frames, 55, 70); // two lessons of 0.5 s on the run clock
        Assert.True(TutorialManager.Instance.TutorialWasCompleted);
        Assert.True(Obj(g, "UI/GamePlay/Spin").ActiveSelf);
        Assert.True(Obj(g, "UI/GamePlay/Hearts").ActiveSelf);
        Assert.False(Obj(g, "UI/GamePlay/LeftHand").ActiveSelf);
        Assert.False(Obj(g, "UI/GamePlay/RightHand").ActiveSelf);
        // The tutorial hands over to a real run.
        Assert.False(GamePlayManager.Instance.GamePlayRoutine!.IsDone);
    }

    [Fact]
    public void BumpsDuringTheForceLessonReplayItOnce_AndTheSpinControlWaits()
    {
        using var fx = new GameFixture();
        var g = StartTutorial(fx);
        var health = PlayerManager.Instance.CurrentPlayer!.GetComponent<PlayerHealth>()!;
        Assert.Equal(3, health.CurrentHealth); // full hearts for a first-time player's lessons
        var spinSeenEarly = false;
        var (a, b, _) = RunToEnd(g, frame =>
        {
            if (frame == 10) { health.Damage(-1); }                // a real bump
            if (frame == 12) { health.Damage(-1); }                // absorbed by invulnerability: no replay
            if (frame == 20) { GamePlayManager.Instance.RepeatTutorScenario(); } // several requests, one replay
            if (frame < 40 && Obj(g, "UI/GamePlay/Spin").ActiveSelf) spinSeenEarly = true;
        });
        Assert.Equal((2, 1), (a, b));
        Assert.False(spinSeenEarly);
    }

    public static TheoryData<float, float, float, float, bool> Sectors => new()
    {
        // median, arc rotation, half-width, player direction (degrees), inside
        { 350, 30, 10, 15, true },   // m = 380 is 20°: 5° away
        { 350, 30, 10, 0, false },   // 20° away
        { 10, 0, 20, 355, true },    // 15° across 0
        { 0, 0, 10, 10, false },     // exactly the half-width: outside
        { 90, 45, 30, 130, true },
    };

    [Theory]
    [MemberData(nameof(Sectors))]
    public void TheHintSectorIsMeasuredFromTheArcsOwnTurn(float median, float rotation, float half, float playerAngle, bool inside)
    {
        var (trigger, player) = Trigger(median, rotation, half);
        var a = playerAngle * MathF.PI / 180;
        player.Transform.Position = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 2.5f;
        Assert.Equal(inside, trigger.PlayerInTheSector());
    }

    [Theory]
    [InlineData(2.5f / 5f, false)]  // exactly the outer radius (5 × 0.5 = 2.5): outside
    [InlineData(2.5f / 4f, false)]  // exactly the inner radius
    [InlineData(2.5f / 4.5f, true)]
    public void TheMeetingRingIsStrict(float scale, bool inside)
    {
        var (trigger, player) = Trigger(0, 0, 180, outer: 5, inner: 4);
        trigger.Transform.LocalScale = new Vector3(scale, scale, 1);
        player.Transform.Position = new Vector2(2.5f, 0);
        Assert.Equal(inside, trigger.PlayerInTheSector());
    }

    private static (TutorialAnimationTrigger, GameObject) Trigger(float median, float rotation, float half, float outer = 40, float inner = 0.1f)
    {
        using var fx = new GameFixture();
        fx.Template("hint", new
        {
            name = "Hint", tag = "Arc",
            components = new object[] { new { type = "TutorialAnimationTrigger", _metDistance1 = outer, _metDistance2 = inner, _metAngleMediana = median, _maxMetAngleDiff = half } },
        });
        var game = fx.StartParkedRun();
        var obj = game.Scene.Instantiate(game.Scene.Content.FindTemplate("hint")!);
        obj.Transform.LocalRotation = rotation;
        var player = PlayerManager.Instance.CurrentPlayer!;
        player.GetComponent<PlayerMovement>()!.Enabled = false;
        return (obj.GetComponent<TutorialAnimationTrigger>()!, player);
    }

    [Fact]
    public void AHintShowsItsHandOnceAndTheHandsAreThoseAsked()
    {
        using var fx = new GameFixture();
        fx.Template("hint", new
        {
            name = "Hint", tag = "Arc",
            components = new object[] { new { type = "TutorialAnimationTrigger", _metDistance1 = 40, _metDistance2 = 0.1, _maxMetAngleDiff = 180, _isLeftHand = true } },
        });
        var game = fx.StartParkedRun();
        var trigger = game.Scene.Instantiate(game.Scene.Content.FindTemplate("hint")!).GetComponent<TutorialAnimationTrigger>()!;
        game.Step(2);
        Assert.True(trigger.HandWasShown);
        var left = game.Scene.FindByPath("UI/GamePlay/LeftHand")!;
        Assert.True(left.ActiveSelf);
        Assert.True(left.GetComponent<ClipAnimation>()!.IsPlaying);
        Assert.False(game.Scene.FindByPath("UI/GamePlay/RightHand")!.ActiveSelf);
        game.Find<GamePlayUI>()!.ShowAllUi();
        game.Step(5);
        Assert.False(left.ActiveSelf);
    }

    /// <summary>
    /// The shipped lessons, played by following the hands (hold the shown control for a moment
    /// after it appears), are passed without a bump; doing nothing never passes them.
    /// </summary>
    [Theory]
    [InlineData(60, 45, true)]
    [InlineData(45, 50, true)]
    [InlineData(0, 0, false)]
    public void TheShippedLessonsArePassedByFollowingTheHands(int forceFrames, int spinFrames, bool passes)
    {
        var g = HeadlessGame.Load(GameBoot.FindContentDir(), seed: 1);
        g.Step(2);
        g.Click("MenuUI.StartButton");
        var bumps = 0;
        PlayerHealth.OnPlayerBumped += () => bumps++;
        var seen = new HashSet<TutorialAnimationTrigger>();
        var hold = 0;
        var control = "";
        var frames = 0;
        while (!g.Scene.StateMachine!.IsIn("GamePlay") && frames < 60 * 40)
        {
            foreach (var t in g.FindAll<TutorialAnimationTrigger>())
            {
                if (!t.IsAlive || !t.HandWasShown || !seen.Add(t)) continue;
                control = t.GameObject.Template!.Name.Contains("force") ? "force" : "spin";
                hold = control == "force" ? forceFrames : spinFrames;
                if (hold > 0) g.Press(control);
            }
            if (hold > 0 && --hold == 0) g.Release(control);
            g.Step();
            frames++;
        }
        Assert.Equal(passes, g.Scene.StateMachine.IsIn("GamePlay"));
        if (passes) Assert.Equal(0, bumps);
        Assert.Equal(passes, TutorialManager.Instance.TutorialWasCompleted);
    }
}
