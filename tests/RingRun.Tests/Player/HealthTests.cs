/*
 * Checks the avatar's health rules on a headless game: damage, healing, death, rebirth and the
 * spell of invulnerability that follows a hit. Start brings up a parked run and bundles the game
 * with the avatar's two components, then a test calls those components directly and steps frames
 * to let time pass. A frame is a sixtieth of a second at time scale 1, so the one-second spell
 * after a hit lasts about 60 frames. Hits during the spell are ignored, so a test that needs a
 * second hit to land has to step past it first.
 */
using RingRun.Engine;
using RingRun.Player;
using RingRun.Testing;

namespace RingRun.Tests.Player;

public class HealthTests
{
    private sealed record Run(HeadlessGame Game, PlayerHealth Health, PlayerImmortality Immortality)
    {
        public int Sounds(string name) => GameFixture.SoundsPlayed(Game, name);
    }

    /// <summary>
    /// The components belong to the avatar that is current now. After a rebirth they still point at
    /// the old avatar, so a test must fetch them again from PlayerManager.
    /// </summary>
    private static Run Start(GameFixture fx)
    {
        var game = fx.StartParkedRun();
        var player = PlayerManager.Instance.CurrentPlayer!;
        return new Run(game, player.GetComponent<PlayerHealth>()!, player.GetComponent<PlayerImmortality>()!);
    }

    [Fact]
    public void AFatalHitStillBumps_AndTheAvatarGoesAtTheEndOfTheFrame()
    {
        using var fx = new GameFixture();
        var run = Start(fx);
        var h = run.Health;
        h.Damage(2);
        // 70 frames outlast the spell of the first hit; without them the next hit would be
        // ignored.
        run.Game.Step(70);
        var seen = new List<int>();
        // Records the health seen inside the event. The expected single 0 shows that health has
        // already been lowered when the bump is announced, and that the fatal hit announces it
        // once.
        PlayerHealth.OnPlayerBumped += () => seen.Add(h.CurrentHealth);
        h.Damage(1);
        Assert.Equal(0, h.CurrentHealth);
        Assert.True(h.GameObject.IsAlive);
        Assert.True(run.Game.Scene.StateMachine!.IsTriggerSet(PlayerHealth.Death));
        Assert.True(run.Immortality.IsImmortal);
        Assert.Equal([0], seen);
        Assert.Equal(2, run.Sounds("bump"));
        // Before this step the Death trigger is only set and the avatar is still alive; one frame
        // both removes the avatar and moves the state machine on.
        run.Game.Step();
        Assert.False(h.GameObject.IsAlive);
        Assert.True(run.Game.Scene.StateMachine.IsIn("Death"));
    }

    [Theory]
    [InlineData(2, 3, -1, true)]   // the screen's Die: no clamp at 0
    [InlineData(3, -1, 3, false)]  // a bump that costs nothing
    [InlineData(3, 1, 2, false)]
    public void DamageTakesHealthWithoutALowerBound(int start, int damage, int expected, bool dies)
    {
        using var fx = new GameFixture();
        var run = Start(fx);
        // Health starts at 3, so a start of 2 is reached by a real hit of 1 and a wait until the
        // spell is over. The bump handler is attached afterwards, so that hit isn't counted.
        if (start != 3) { run.Health.Damage(3 - start); run.Game.Step(70); }
        var bumps = 0;
        PlayerHealth.OnPlayerBumped += () => bumps++;
        run.Health.Damage(damage);
        Assert.Equal(expected, run.Health.CurrentHealth);
        Assert.Equal(1, bumps);
        Assert.Equal(dies, run.Game.Scene.StateMachine!.IsTriggerSet(PlayerHealth.Death));
    }

    [Fact]
    public void ASecondHitDuringInvulnerabilityDoesNothingAtAll()
    {
        using var fx = new GameFixture();
        var run = Start(fx);
        run.Health.Damage(1);
        var shakes = run.Game.Scene.MainCamera!.GetComponent<CameraShaker>()!;
        var bumps = 0;
        PlayerHealth.OnPlayerBumped += () => bumps++;
        // Half the spell has passed, so the second hit falls inside it. The counts below stay at
        // one sound and one shake, both from the first hit.
        run.Game.Step(30);
        run.Health.Damage(1);
        Assert.Equal(2, run.Health.CurrentHealth);
        Assert.Equal(0, bumps);
        Assert.Equal(1, run.Sounds("bump"));
        Assert.Equal(1, shakes.ActiveShakes);
        // One second of scaled frames later it is over.
        run.Game.Step(31);
        Assert.False(run.Immortality.IsImmortal);
        run.Health.Damage(1);
        Assert.Equal(1, run.Health.CurrentHealth);
    }

    [Fact]
    public void HealStopsAtFullAndAnnouncesOnlyARealHeal()
    {
        using var fx = new GameFixture();
        var run = Start(fx);
        var heals = 0;
        PlayerHealth.OnPlayerHealed += () => heals++;
        Assert.False(run.Health.Heal(1));
        Assert.Equal(0, heals);
        run.Health.Damage(1);
        // From 2, a heal of 5 stops at 3 and still raises the event once, as it counts heals and
        // not points. It also works straight after the hit, so invulnerability doesn't block
        // healing.
        Assert.True(run.Health.Heal(5));
        Assert.Equal(3, run.Health.CurrentHealth);
        Assert.Equal(1, heals);
    }

    [Fact]
    public void PauseFreezesTheInvulnerability_AndARunningSpellIsNotExtended()
    {
        using var fx = new GameFixture();
        var run = Start(fx);
        run.Immortality.TriggerImmortality(1);
        // This longer request must be ignored while the first spell runs. If it were taken, about
        // 180 frames would be needed, and the spell would not be over after the 61 unpaused frames
        // below.
        run.Immortality.TriggerImmortality(3);
        run.Game.Step(30);
        run.Game.Scene.Clock.TimeScale = 0;
        var left = run.Immortality.Remaining;
        run.Game.Step(300);
        // Exact equality is meant: at time scale 0 nothing at all may be taken off, even over 300
        // frames.
        Assert.Equal(left, run.Immortality.Remaining);
        Assert.True(run.Immortality.IsImmortal);
        run.Game.Scene.Clock.TimeScale = 1;
        run.Game.Step(31);
        Assert.False(run.Immortality.IsImmortal);
    }

    [Fact]
    public void RebornGivesOneHeartAndThreeSecondsOfInvulnerability()
    {
        using var fx = new GameFixture();
        var run = Start(fx);
        run.Health.Damage(3);
        // Lets the frame end so that the dead avatar is gone before the rebirth makes a new one.
        run.Game.Step(2);
        RingRun.Director.GamePlayManager.Instance.RebornGamePlay();
        var health = PlayerManager.Instance.CurrentPlayer!.GetComponent<PlayerHealth>()!;
        Assert.NotSame(run.Health, health);
        Assert.Equal(1, health.CurrentHealth);
        // Three seconds are 180 frames: at 170 the hit is ignored, and at 185 it lands and takes
        // the only heart.
        run.Game.Step(170);
        health.Damage(1);
        Assert.Equal(1, health.CurrentHealth);
        run.Game.Step(15);
        health.Damage(1);
        Assert.Equal(0, health.CurrentHealth);
    }

    [Fact]
    public void TheBlinkPlaysWhileInvulnerableAndFullOpacityReturns()
    {
        using var fx = new GameFixture();
        // The template must be in place before Start creates the avatar. It includes a
        // SpriteRenderer, whose alpha is what the test samples.
        fx.Template("avatar", new
        {
            name = "Player", tag = "Player",
            components = new object[]
            {
                new { type = "SpriteRenderer" }, new { type = "CircleCollider", Radius = 0.16 }, new { type = "PlayerMovement" },
                new { type = "PlayerHealth" }, new { type = "PlayerImmortality" }, new { type = "ClipAnimation", Length = 0.2 },
            },
        });
        var run = Start(fx);
        var sprite = run.Health.GetComponent<SpriteRenderer>()!;
        run.Health.Damage(1);
        var alphas = new List<float>();
        for (var i = 0; i < 30; i++) { run.Game.Step(); alphas.Add(sprite.Color.A); }
        Assert.Contains(alphas, a => a < 0.5f);
        // Together with the 30 sampled frames this makes 70, past the end of the spell, when the
        // alpha must be back at exactly 1.
        run.Game.Step(40);
        Assert.Equal(1f, sprite.Color.A);
    }

    [Fact]
    public void TheHeartsWidgetShowsOneHeartPerPointFilledFromTheFirst()
    {
        using var fx = new GameFixture();
        var run = Start(fx);
        var widget = run.Game.Find<RingRun.Flow.HealthImagesUpdater>()!;
        Assert.Equal(3, widget.HealthImages.Count);
        // No frame is stepped between a change and its check, so the widget has to follow within
        // the call itself. The count goes from 3 to 1 and then to 2.
        run.Health.Damage(2);
        Assert.Equal(["full", "empty", "empty"], widget.HealthImages.Select(i => i.Sprite));
        run.Health.Heal(1);
        Assert.Equal(["full", "full", "empty"], widget.HealthImages.Select(i => i.Sprite));
        Assert.Equal("2/3", run.Game.Find<RingRun.Flow.HealthCountUpdater>()!.GetComponent<TextLabel>()!.Text);
    }
}
