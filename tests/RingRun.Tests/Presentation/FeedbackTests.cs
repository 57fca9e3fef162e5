using RingRun.Arcs;
using RingRun.Engine;
using RingRun.Flow;
using RingRun.Player;
using RingRun.Presentation;
using RingRun.Testing;

namespace RingRun.Tests.Presentation;

/// <summary>What a player sees when a coin or a heart is taken and when a ring hits, on the shipped scene.</summary>
public class FeedbackTests
{
    private static HeadlessGame Run()
    {
        var g = HeadlessGame.Load(GameBoot.FindContentDir(), seed: 1);
        g.Step(2);
        TutorialManager.Instance.CompleteTutorial();
        g.Click("MenuUI.StartButton");
        g.Step(10);
        return g;
    }

    private static T Pickup<T>(HeadlessGame g, string arc) where T : Collectable
    {
        var obj = g.Scene.Instantiate(g.Scene.Content.FindTemplate(arc)!);
        g.Step();
        return obj.GetComponentInChildren<T>()!;
    }

    private static GameObject Player => PlayerManager.Instance.CurrentPlayer!;

    [Theory]
    [InlineData("coin")]
    [InlineData("heart")]
    public void APickupTakenBurstsWhereItWasAndItsCounterSwells(string kind)
    {
        var g = Run();
        Collectable pickup;
        UiPop pop;
        PickupBurst burst;
        if (kind == "coin")
        {
            pickup = Pickup<Coin>(g, "arc-1gap-coins");
            pop = g.Scene.FindByPath("UI/GamePlayScreen/Coins")!.GetComponent<UiPop>()!;
            burst = PickupBurst.Coin!;
        }
        else
        {
            Player.GetComponent<PlayerHealth>()!.Damage(1);
            g.Step(80); // past the invulnerability
            pickup = Pickup<RingRun.Arcs.Health>(g, "arc-1gap-heart");
            pop = g.Find<HealthImagesUpdater>()!.HealthImages[2].GetComponent<UiPop>()!;
            burst = PickupBurst.Heart!;
        }
        var where = pickup.Transform.Position;
        var particles = burst.GetComponent<ParticleSystem>()!;
        Assert.Equal(0, particles.ParticleCount);

        pickup.Consume(Player);
        g.Step();
        Assert.Equal(burst.Sparks, particles.ParticleCount);
        Assert.Equal(where, burst.Transform.Position);
        Assert.True(pop.IsPopping);
        // Half a second of the game's time: the first biom runs slower than the clock on the wall.
        g.Step((int)MathF.Ceiling(30 / g.Scene.Clock.TimeScale));
        Assert.Equal(0, particles.ParticleCount);
        Assert.False(pop.IsPopping);
    }

    [Fact]
    public void AHitFlashesTheScreensEdgeAndShakesTheView()
    {
        var g = Run();
        var flash = g.Find<HitFlash>()!;
        Assert.Equal(0f, flash.Strength);
        Player.GetComponent<PlayerHealth>()!.Damage(1);
        g.Step();
        Assert.True(flash.Strength > 0.5f);
        var camera = g.Scene.MainCamera!;
        // A felt shake jolts the view back and forth several times in half a second, not a slow sway.
        var turns = 0;
        var last = camera.ShakeOffset.X;
        var going = 0;
        for (var i = 0; i < 30; i++)
        {
            g.Step();
            var step = camera.ShakeOffset.X - last;
            last = camera.ShakeOffset.X;
            var now = Math.Sign(step);
            if (now != 0 && going != 0 && now != going) turns++;
            if (now != 0) going = now;
        }
        Assert.True(turns >= 4, $"the view turned back {turns} times");
        g.Step(30);
        Assert.Equal(0f, flash.Strength);
    }
}
