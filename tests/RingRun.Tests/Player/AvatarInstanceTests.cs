/*
 * Checks how the player object is made, replaced and decorated as avatars and controls change. The
 * first tests go through PlayerManager and AvatarsManager and count living players, to show that
 * there is one at a time even within the frame of a swap. The others use EffectsRun, which puts an
 * avatar with a trail and particles into a parked run, then press or release controls and read the
 * renderers after an exact number of steps. Those frame counts are part of what is tested, so
 * changing a Step call changes the meaning of the asserts after it.
 */
using RingRun.Director;
using RingRun.Engine;
using RingRun.Player;
using RingRun.Progress;
using RingRun.Testing;

namespace RingRun.Tests.Player;

public class AvatarInstanceTests
{
    /// <summary>An avatar with a trail and particles driven by the controls.</summary>
    private static object EffectsAvatar() => new
    {
        name = "Player",
        tag = "Player",
        components = new object[]
        {
            new { type = "TrailRenderer", LifeTime = 0.4, ColorGradient = "#00ff00" },
            new { type = "ParticleSystem" },
            new { type = "SpriteRenderer" },
            new { type = "CircleCollider", Radius = 0.16 },
            new { type = "PlayerMovement" },
            new { type = "PlayerHealth" },
            new { type = "PlayerImmortality" },
            new { type = "ClipAnimation", Length = 0.2 },
            new { type = "TrailController", _spiningGradient = "#ffffff" },
            new { type = "ParticleController" },
        },
    };

    /// <summary>
    /// A replaced avatar stays alive until the frame ends, so one that is being destroyed must be
    /// left out or a swap would count two.
    /// </summary>
    private static int LivePlayers(HeadlessGame game) =>
        game.Scene.Objects.Count(o => o.IsAlive && !o.IsDestroying && o.Tag == "Player");

    [Fact]
    public void MakingThePlayerTwiceMakesOneAvatar()
    {
        using var fx = new GameFixture();
        var game = fx.Load();
        game.Step(2);
        // By now the game has made its player by itself, so both calls below ask for one that
        // already exists.
        var first = PlayerManager.Instance.CurrentPlayer;
        PlayerManager.Instance.InstantiatePlayer();
        PlayerManager.Instance.InstantiatePlayer();
        Assert.Same(first, PlayerManager.Instance.CurrentPlayer);
        Assert.Equal(1, LivePlayers(game));
    }

    [Fact]
    public void ChoosingAnotherOwnedAvatarReplacesThePlayerInTheSameFrame()
    {
        using var fx = new GameFixture();
        fx.Avatars(3, 5, 5);
        // Has to follow Avatars, which writes a plain template under this name.
        fx.Template("avatar-2", EffectsAvatar());
        var game = fx.Load();
        // Avatar 2 must be owned before it can be chosen. The flag is cleared after the write so
        // that the new list is taken up.
        game.Scene.Preferences.SetString("AvailableAvatars", "[0,2]");
        SaveAndLoad.AvailableAvatarsWasUpdated = false;
        game.Step(2);
        var old = PlayerManager.Instance.CurrentPlayer!;
        Assert.Equal("avatar-0", old.Template!.Name);

        // The setter does the whole swap before it returns: the new player is current and the old
        // one is only marked for destruction. The step further down is what ends the old one's
        // life.
        AvatarsManager.Instance.CurrentAvatarNum = 2;
        var now = PlayerManager.Instance.CurrentPlayer!;
        Assert.Equal("avatar-2", now.Template!.Name);
        Assert.True(old.IsDestroying);
        Assert.Equal(1, LivePlayers(game));
        game.Step();
        Assert.False(old.IsAlive);

        // The same choice again is no change at all.
        AvatarsManager.Instance.CurrentAvatarNum = 2;
        Assert.Same(now, PlayerManager.Instance.CurrentPlayer);
    }

    /// <summary>
    /// Overwrites the default "avatar" template, which has to happen before the run loads it. The
    /// 30 frames let the run settle with no control held, so tests start from resting values.
    /// </summary>
    private static (HeadlessGame Game, TrailRenderer Trail, ParticleSystem Particles) EffectsRun(GameFixture fx)
    {
        fx.Template("avatar", EffectsAvatar());
        var game = fx.StartParkedRun();
        game.Step(30);
        var player = PlayerManager.Instance.CurrentPlayer!;
        return (game, player.GetComponent<TrailRenderer>()!, player.GetComponent<ParticleSystem>()!);
    }

    /// <summary>
    /// The trail's own colour, matching "#00ff00" in EffectsAvatar.
    /// </summary>
    private static readonly Color Green = new(0, 1, 0);

    [Fact]
    public void ReleasingSpinWipesTheTrailInExactlyOneFrame_ThenItRegrowsInItsOwnColours()
    {
        using var fx = new GameFixture();
        var (game, trail, _) = EffectsRun(fx);
        Assert.Equal(Green, trail.ColorGradient.Evaluate(0));
        game.Press("spin");
        game.Step(20);
        // Spinning swaps the gradient for the controller's white one and leaves the lifetime as it
        // was.
        Assert.Equal(Color.White, trail.ColorGradient.Evaluate(0));
        Assert.Equal(0.4f, trail.LifeTime);
        Assert.True(trail.PointCount > 5);

        game.Release("spin");
        // The first frame after release has a lifetime of zero, which drops every point, and the
        // gradient is back already, so no white point survives into the new trail.
        game.Step();
        Assert.Equal(0f, trail.LifeTime);
        Assert.Equal(0, trail.PointCount);
        Assert.Equal(Green, trail.ColorGradient.Evaluate(0));

        // The lifetime returns one frame later and a single point is laid, which shows that the
        // wipe lasted one frame and that the trail grows from nothing.
        game.Step();
        Assert.Equal(0.4f, trail.LifeTime);
        Assert.Equal(1, trail.PointCount);
        game.Step(10);
        Assert.True(trail.PointCount > 5);
        Assert.Equal(Green, trail.ColorGradient.Evaluate(0));
    }

    [Fact]
    public void WithTheMasterSwitchOffSpinLeavesTheTrailAlone()
    {
        using var fx = new GameFixture();
        var (game, trail, _) = EffectsRun(fx);
        // Switched off before the press, so the trail never sees a spin begin; the release must
        // then cause no wipe either.
        InputManager.Instance.SwitchOff();
        game.Press("spin");
        game.Step(10);
        Assert.Equal(Green, trail.ColorGradient.Evaluate(0));
        game.Release("spin");
        game.Step();
        Assert.Equal(0.4f, trail.LifeTime);
    }

    [Fact]
    public void ForceSpeedsTheParticlesAFrameAtATimeAndLengthensTheirStreaks()
    {
        using var fx = new GameFixture();
        var (game, _, particles) = EffectsRun(fx);
        Assert.Equal(1f, particles.Main.SimulationSpeed);
        Assert.Equal(0.02f, particles.Trails.Lifetime);
        game.Press("force");
        var speeds = new List<float>();
        // Speed rises by 1 a frame from its resting 1, reaches 15 on the 14th frame and stays
        // there for the remaining six.
        for (var i = 0; i < 20; i++) { game.Step(); speeds.Add(particles.Main.SimulationSpeed); }
        Assert.Equal([2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 15, 15, 15, 15, 15, 15], speeds);
        Assert.Equal(0.1f, particles.Trails.Lifetime);

        game.Release("force");
        // The two values recover differently: speed is back at 1 on the first frame after release,
        // while the longer streak lifetime is held for three frames and is at 0.02 from the
        // fourth.
        var lifetimes = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            game.Step();
            Assert.Equal(1f, particles.Main.SimulationSpeed);
            lifetimes.Add(particles.Trails.Lifetime);
        }
        Assert.All(lifetimes.Take(3), l => Assert.True(l > 0.02f));
        Assert.All(lifetimes.Skip(3), l => Assert.Equal(0.02f, l));
    }

    [Fact]
    public void AfterTheBlinkEveryRendererOfTheAvatarIsOpaqueAgain()
    {
        using var fx = new GameFixture();
        var (game, trail, particles) = EffectsRun(fx);
        // The damage starts the blink. Seven frames in, the trail is partly transparent; after 60
        // more the blink is over, and trail and particles must both be back at full alpha, not
        // just the sprite.
        PlayerManager.Instance.CurrentPlayer!.GetComponent<PlayerHealth>()!.Damage(1);
        game.Step(7);
        Assert.True(trail.Color.A < 1f);
        game.Step(60);
        Assert.Equal(1f, trail.Color.A);
        Assert.Equal(1f, particles.Color.A);
    }
}
