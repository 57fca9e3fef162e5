/*
 * Checks the law by which an arc grows and turns, by spawning single arcs into a parked run and
 * stepping the game a known number of frames. Without force or a curve, the scale triples each
 * second from its starting value, and the rotation advances by the speed in radians. Each test
 * sets up its fixture and templates first, then parks the run, then spawns, because the templates
 * are looked up in the loaded content. The expected numbers rest on 60 frames making one second of
 * arc lifetime.
 */
using RingRun.Arcs;
using RingRun.Director;
using RingRun.Player;
using RingRun.Testing;

namespace RingRun.Tests.Arcs;

public class ArcMotionTests
{
    /// <summary>A run parked in a long pause, so arcs are spawned by hand.</summary>
    private static HeadlessGame Parked(GameFixture fx)
    {
        return fx.StartParkedRun();
    }

    /// <summary>
    /// The two custom flags follow from whether a curve is passed, so a test cannot set one without
    /// the other. The prefab is left out and must be filled in before spawning.
    /// </summary>
    private static ArcParameters Record(float speed = 0, float angle = 0, RingRun.Engine.Curve? grow = null, RingRun.Engine.Curve? turn = null) => new()
    {
        rotatingSpeed = speed,
        startingAngle = angle,
        growSpeedIsCustom = grow != null,
        growSpeedTimeDependMul = grow,
        rotatingSpeedIsNotConst = turn != null,
        rotatingSpeedTimeDepend = turn,
        delayBeforeNext = 1,
    };

    /// <summary>
    /// Uses the template "arc", which the test's content must hold. The result is taken as
    /// non-null, so a refused spawn shows up as a null reference in the test.
    /// </summary>
    private static ArcMovment Spawn(HeadlessGame game, ArcParameters record)
    {
        record.arcPrefab = game.Scene.Content.FindTemplate("arc");
        return GamePlayManager.Instance.SpawnArc(record)!;
    }

    [Fact]
    public void GrowsAndTurnsByTheLaw_WithTheStartingScaleOnlyFromTheFirstStep()
    {
        using var fx = new GameFixture();
        fx.Template("arc", GameFixture.Arc());
        fx.Template("big", new { name = "Arc", tag = "Arc", components = new object[] { new Dictionary<string, object> { ["type"] = "ArcMovment", ["_startingScale"] = 0.05 } } });
        var game = Parked(fx);
        var record = Record(speed: 0.5f);
        record.arcPrefab = game.Scene.Content.FindTemplate("big");
        var arc = GamePlayManager.Instance.SpawnArc(record)!;
        // Right after the spawn the scale is 0.01, not the template's 0.05; the template's value
        // takes effect with the first step.
        Assert.Equal(0.01f, arc.Transform.LocalScale.X);
        game.Step(60); // 50 physics steps: one scaled second
        Assert.Equal(1f, arc.LifeTime, 4);
        // One second at base 3 gives 0.05 × 3 = 0.15; had growth started from 0.01 it would be
        // 0.03.
        Assert.Equal(0.05f * 3f, arc.Transform.LocalScale.X, 4);
        // 0.5 radians per second for one second, turned into degrees: about 28.65.
        Assert.Equal(57.29578f * 0.5f, arc.Transform.LocalRotation, 2);
    }

    [Fact]
    public void ForceMakesItGrowTwentyOneFoldAndWhatWasGatheredStays()
    {
        using var fx = new GameFixture();
        var game = Parked(fx);
        game.Press("force");
        var forced = Spawn(game, Record());
        game.Step(60);
        game.Release("force");
        Assert.Equal(1f, forced.ForceTime, 4);
        // Dividing by the 0.01 starting scale leaves the growth factor alone: 21 in the forced
        // second, where an unforced one gives 3.
        Assert.Equal(21f, forced.CurrentScale / 0.01f, 1);
        game.Step(60);
        // Two seconds old, one of them forced: seven times an unforced arc of that age (0.09).
        Assert.Equal(1f, forced.ForceTime, 4);
        // The forced arc has grown 21 × 3 = 63 times, an unforced one 3 × 3 = 9 times, and 63 / 9
        // = 7. Releasing force therefore keeps the gain but adds no more.
        Assert.Equal(7f, forced.CurrentScale / 0.09f, 1);
    }

    [Fact]
    public void ACustomGrowCurveRescalesTheWholeHistory()
    {
        using var fx = new GameFixture();
        var game = Parked(fx);
        // The multiplier is 1 up to one second and drops to 0.5 just after it, so the base goes
        // from 3 to 1.5 between the two measurements.
        var curve = new RingRun.Engine.Curve(new RingRun.Engine.Keyframe(0, 1), new RingRun.Engine.Keyframe(1, 1), new RingRun.Engine.Keyframe(1.0001f, 0.5f));
        var arc = Spawn(game, Record(grow: curve));
        game.Step(60);
        var before = arc.CurrentScale;
        Assert.Equal(0.03f, before, 3);
        // Two more frames pass the drop. The new base applies to the full lifetime, so the arc
        // shrinks from 0.03 to about 0.0152, below the limit of 0.018; a base applied only from
        // now on would have let it keep growing.
        game.Step(2);
        // Base 1.5 over the whole lifetime: 0.01 × 1.5^~1.03.
        Assert.True(arc.CurrentScale < before * 0.6f);
    }

    [Theory]
    [InlineData(3f, 0f)]    // base 0
    [InlineData(3f, -1f)]   // negative base
    [InlineData(2f, 0.5f)]  // base exactly 1 (a base of 1 in the content itself is refused when it loads)
    public void AnUnusableGrowBaseNeverGivesAnInfiniteOrUndefinedScale(float growSpeed, float multiplier)
    {
        using var fx = new GameFixture();
        fx.Director("_defaultGrowSpeed", growSpeed);
        var game = Parked(fx);
        var arc = Spawn(game, Record(grow: RingRun.Engine.Curve.Constant(multiplier)));
        game.Step(120);
        Assert.True(float.IsFinite(arc.Transform.LocalScale.X));
        Assert.True(float.IsFinite(arc.Transform.LocalRotation));
        // The finite numbers alone would not show that the bad base was noticed; the log line
        // does.
        Assert.Contains(game.Log, l => l.Contains("stops growing"));
    }

    [Fact]
    public void ATutorialArcPlansToMeetThePlayerAfterItsTimeToTouch()
    {
        using var fx = new GameFixture();
        fx.Template("tut", GameFixture.Arc(tutorial: true));
        var game = Parked(fx);
        var player = PlayerManager.Instance.CurrentPlayer!.GetComponent<PlayerMovement>()!;
        var record = Record(speed: 0.3f, angle: 10, turn: RingRun.Engine.Curve.Constant(5));
        record.arcPrefab = game.Scene.Content.FindTemplate("tut");
        var theta = player.CurrentAngle;
        var arc = GamePlayManager.Instance.SpawnArc(record)!;
        var l = arc.CalculateLifeTimeFromScale(0.5f);
        // The time to grow from 0.01 to 0.5 at base 3: ln 50 / ln 3 ≈ 3.56 seconds.
        Assert.Equal(3.5608768f, l);
        // The plan uses the constant speed, even with a speed curve set.
        var expected = (l * -0.8f + theta - l * 0.3f) * 57.29578f + 10;
        // Both turning terms add up to -1.1 radians per second over 3.56 seconds, about -224
        // degrees, on top of the player's angle and the record's 10. Using the curve's 5 in place
        // of the constant speed would miss this by far.
        Assert.Equal(expected, arc.CurrentAngle, 3);
    }
}
