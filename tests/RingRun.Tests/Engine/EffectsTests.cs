/*
 * Checks trails, particle systems and colour gradients by their numbers, without drawing anything.
 * The Trail and Particles helpers each put one component on a new object in the given scene. A
 * test then moves the object, steps the scene by fixed frames and reads back points or particles,
 * so results depend on simulated time and not on the machine's speed. Gradients need no scene and
 * are evaluated or deserialized directly.
 */
using System.Numerics;
using System.Text.Json;
using RingRun.Engine;

namespace RingRun.Tests.Engine;

public class EffectsTests
{
    private const float Frame = 1f / 60;

    /// <summary>
    /// The minimum distance of 0.01 is well below the smallest move made here, 0.1 per frame, so
    /// each moving frame should lay a point.
    /// </summary>
    private static TrailRenderer Trail(Scene scene, float lifeTime = 1f, int capacity = 128)
    {
        var obj = scene.CreateObject("trail");
        var trail = new TrailRenderer { LifeTime = lifeTime, Capacity = capacity, MinVertexDistance = 0.01f };
        obj.AddComponent(trail);
        return trail;
    }

    [Fact]
    public void ATrailLaysAPointEachTimeItsObjectMovesFarEnough_NewestFirst()
    {
        var scene = TestScene.Empty();
        var trail = Trail(scene);
        // The first pass leaves the object at the origin and still lays a point, which is why five
        // positions give five points.
        for (var i = 0; i < 5; i++)
        {
            trail.Transform.Position = new Vector2(i, 0);
            scene.Step(Frame);
        }
        // Standing still lays nothing more.
        scene.Step(Frame);
        Assert.Equal(5, trail.PointCount);
        Assert.Equal(new Vector2(4, 0), trail.GetPoint(0));
        Assert.Equal(new Vector2(0, 0), trail.GetPoint(4));
        Assert.True(trail.GetAge(4) > trail.GetAge(0));
    }

    [Fact]
    public void AFullTrailGivesUpItsOldestPoints()
    {
        var scene = TestScene.Empty();
        var trail = Trail(scene, capacity: 4);
        for (var i = 0; i < 10; i++)
        {
            trail.Transform.Position = new Vector2(i, 0);
            scene.Step(Frame);
        }
        // Ten points were laid at x 0 to 9; with room for four, 9, 8, 7 and 6 remain, newest
        // first.
        Assert.Equal(4, trail.PointCount);
        Assert.Equal([9f, 8f, 7f, 6f], Enumerable.Range(0, 4).Select(i => trail.GetPoint(i).X));
    }

    [Fact]
    public void PointsExpireAfterTheirLifetime_AndALifetimeOfZeroWipesTheTrail()
    {
        var scene = TestScene.Empty();
        var trail = Trail(scene, lifeTime: 0.5f);
        for (var i = 0; i < 60; i++)
        {
            trail.Transform.Position = new Vector2(i * 0.1f, 0);
            scene.Step(Frame);
        }
        // Half a second of frames is what is left.
        Assert.InRange(trail.PointCount, 29, 31);
        // The jump to x = 100 would normally lay a point, but with a lifetime of zero the old
        // points go and no new one stays.
        trail.LifeTime = 0;
        trail.Transform.Position = new Vector2(100, 0);
        scene.Step(Frame);
        Assert.Equal(0, trail.PointCount);
        trail.LifeTime = 0.5f;
        // The object has not moved since the last step, yet an empty trail starts again with a
        // point where it stands.
        scene.Step(Frame);
        Assert.Equal(1, trail.PointCount);
    }

    [Fact]
    public void ATrailStandsStillWhileTheGameIsPaused()
    {
        var scene = TestScene.Empty();
        var trail = Trail(scene, lifeTime: 0.5f);
        trail.Transform.Position = new Vector2(1, 0);
        scene.Step(Frame);
        scene.Clock.TimeScale = 0;
        // 600 frames are ten seconds, twenty times the lifetime, so the point would be gone if
        // trails aged on unscaled time.
        scene.Step(Frame, 600);
        Assert.Equal(1, trail.PointCount);
        Assert.True(trail.GetAge(0) < 0.1f);
    }

    /// <summary>
    /// Speed randomness is zero so that each particle flies at exactly 2 units per second, which
    /// the flight test relies on.
    /// </summary>
    private static ParticleSystem Particles(Scene scene, float rate, float lifetime, int max = 256, float speed = 1f)
    {
        var obj = scene.CreateObject("particles");
        var ps = new ParticleSystem
        {
            Main = new ParticleMainSettings { EmissionRate = rate, StartLifetime = lifetime, MaxParticles = max, SimulationSpeed = speed, StartSpeed = 2, StartSpeedRandomness = 0 },
        };
        obj.AddComponent(ps);
        return ps;
    }

    /// <summary>
    /// Births are rate × simulated seconds: 60 frames at speed 1 and 30 frames at speed 2 are both
    /// one second, giving 30. A lifetime of 0.5 holds the count at 30 × 0.5 = 15. In the last row
    /// 300 would be born in ten seconds, but the maximum of 100 caps them.
    /// </summary>
    [Theory]
    // rate, lifetime, simulation speed, frames, particles alive
    [InlineData(30f, 10f, 1f, 60, 30)]
    [InlineData(30f, 10f, 2f, 30, 30)]
    [InlineData(30f, 0.5f, 1f, 120, 15)]
    [InlineData(30f, 10f, 1f, 600, 100)]
    public void ParticlesAreBornAndDieOnSimulatedTime(float rate, float lifetime, float speed, int frames, int alive)
    {
        var scene = TestScene.Empty(seed: 1);
        var ps = Particles(scene, rate, lifetime, max: 100, speed: speed);
        scene.Step(Frame); // Start: no time has passed for the system yet
        ps.Clear();
        scene.Step(Frame, frames);
        // One fewer is accepted, since rounding in the summed frame times can leave the last birth
        // just short of due.
        Assert.InRange(ps.ParticleCount, alive - 1, alive);
    }

    [Fact]
    public void ParticlesFlyOutFromWhereTheEmitterWasAtTheirBirth()
    {
        var scene = TestScene.Empty(seed: 1);
        var ps = Particles(scene, 60, 10f);
        scene.Step(Frame);
        ps.Transform.Position = new Vector2(5, 0);
        // Drops anything born at the old position, so each remaining particle must trace back to
        // (5, 0).
        ps.Clear();
        scene.Step(Frame, 30);
        // Without this check an empty system would skip the loop and pass.
        Assert.NotEqual(0, ps.ParticleCount);
        for (var i = 0; i < ps.ParticleCount; i++)
        {
            ps.GetParticle(i, out var position, out var velocity, out _, out var flown);
            Assert.Equal(2f, velocity.Length(), 3);
            // Velocity is constant here, so going back by velocity times seconds flown gives the
            // birthplace.
            var birth = position - velocity * flown;
            Assert.InRange(Vector2.Distance(birth, new Vector2(5, 0)), 0, 0.01f);
        }
        scene.Clock.TimeScale = 0;
        var count = ps.ParticleCount;
        scene.Step(Frame, 60);
        Assert.Equal(count, ps.ParticleCount);
    }

    /// <summary>
    /// At 0.25 the colour is halfway between red at 0 and (0.5, 0, 0.5) at 0.5, giving (0.75, 0,
    /// 0.25). At -0.5 and 2 the nearest end key holds.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 1f, 0f, 0f, 1f)]
    [InlineData(0.25f, 0.75f, 0f, 0.25f, 1f)]
    [InlineData(0.5f, 0.5f, 0f, 0.5f, 1f)]
    [InlineData(2f, 0f, 0f, 1f, 0f)]
    public void AGradientBlendsBetweenItsKeysAndHoldsPastTheEnds(float t, float r, float g, float b, float a)
    {
        // The keys are passed out of order on purpose: the expected colours only come out if the
        // gradient sorts them by time.
        var gradient = new Gradient(new GradientKey(1, new Color(0, 0, 1, 0)), new GradientKey(0, new Color(1, 0, 0)), new GradientKey(0.5f, new Color(0.5f, 0, 0.5f)));
        var c = gradient.Evaluate(t);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
    }

    /// <summary>
    /// A null fault means the JSON must be read; otherwise it is text the exception message must
    /// contain. A lone colour string counts as a whole gradient.
    /// </summary>
    [Theory]
    [InlineData("""[{ "time": 0, "color": "#ff000080" }, { "time": 1, "color": [0, 0, 1] }]""", null)]
    [InlineData("\"#00ff00\"", null)]
    [InlineData("""[{ "time": 2, "color": "#ff0000" }]""", "0..1")]
    [InlineData("""[{ "time": 0 }]""", "needs")]
    [InlineData("[]", "at least one key")]
    public void GradientsReadFromContent(string json, string? fault)
    {
        var options = ContentLibrary.Empty().JsonOptions;
        if (fault == null)
        {
            var g = JsonSerializer.Deserialize<Gradient>(json, options)!;
            Assert.NotEmpty(g.Keys);
            return;
        }
        var e = Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<Gradient>(json, options));
        Assert.Contains(fault, e.Message);
    }
}
