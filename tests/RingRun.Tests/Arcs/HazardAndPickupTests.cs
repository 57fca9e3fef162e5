/*
 * Checks what happens when the player meets arc pieces, hearts and coins, and when arcs leave the
 * play area. Most tests register a template, call Start to park a run and fix the player in place,
 * spawn the arc at a chosen scale, and step a few frames so that contacts are handled. Results are
 * read from the player's health, from the objects' state and from the game's log, where sounds and
 * analytics events are counted. The last test instead lets a real scenario spawn its own moving
 * arcs.
 */
using System.Numerics;
using RingRun.Arcs;
using RingRun.Engine;
using RingRun.Player;
using RingRun.Progress;
using RingRun.Testing;

namespace RingRun.Tests.Arcs;

/// <summary>
/// Arcs here are placed by hand (templates without motion), around a player that holds
/// still at (2.5, 0), so each contact happens exactly when the test moves something.
/// </summary>
public class HazardAndPickupTests
{
    /// <summary>
    /// Radii are in the arc's own units and shrink with its scale; by default the piece is a closed
    /// ring without a gap. The name matters, because the collision event reports it as the arc's
    /// ID.
    /// </summary>
    private static object Ring(string name, float inner = 4.3f, float outer = 5f, float start = 0, float sweep = 360) => new
    {
        name,
        components = new object[]
        {
            new { type = "ArcPieceCollider", InnerRadius = inner, OuterRadius = outer, StartAngle = start, Sweep = sweep },
            new { type = "Damager" },
        },
    };

    /// <summary>
    /// The kind serves twice: as the component type to create and, in lower case, as the object's
    /// name. The position is relative to the arc, so where the pickup lies in the world depends on
    /// the arc's scale.
    /// </summary>
    private static object Pickup(string kind, float x, float y) => new
    {
        name = kind.ToLowerInvariant(),
        position = new[] { x, y },
        components = new object[] { new { type = "CircleCollider", Radius = 0.45 }, new { type = kind, scaleModifier = 0.11 } },
    };

    /// <summary>
    /// Has no ArcMovment, so its scale and rotation change only when a test sets them. Its name is
    /// what a pickup's event carries as ArcID.
    /// </summary>
    private static object StillArc(params object[] children) => new
    {
        name = "StillArc",
        tag = "Arc",
        components = new object[] { new { type = "RingCollider", Radius = 5.0 } },
        children,
    };

    private sealed record Setup(HeadlessGame Game, GameObject Player, PlayerHealth Health)
    {
        /// <summary>
        /// Sets the scale before any step runs, so the first contact check already sees the arc at
        /// its intended size. The template must have been registered before Start.
        /// </summary>
        public GameObject Spawn(string template, float scale)
        {
            var arc = Game.Scene.Instantiate(Game.Scene.Content.FindTemplate(template)!);
            arc.Transform.LocalScale = new Vector3(scale, scale, 1);
            return arc;
        }

        public void Step(int frames = 2) => Game.Step(frames);
        public int Lines(string text) => Game.Log.Count(l => l == "info: " + text);

        /// <summary>Analytics events (logged as JSON lines without a data folder) of one name and arc.</summary>
        public int Events(string name, string arc) => Game.Log.Count(l => l.StartsWith("info: analytics: ", StringComparison.Ordinal)
            && l.Contains($"\"event\":\"{name}\"", StringComparison.Ordinal) && l.Contains($"\"ArcID\":\"{arc}\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Loads the content, so templates have to be registered first. Movement is switched off before
    /// the player is placed, so that it cannot move the player off the spot.
    /// </summary>
    private static Setup Start(GameFixture fx)
    {
        var game = fx.StartParkedRun();
        var player = PlayerManager.Instance.CurrentPlayer!;
        player.GetComponent<PlayerMovement>()!.Enabled = false;
        player.Transform.Position = new Vector2(2.5f, 0);
        return new Setup(game, player, player.GetComponent<PlayerHealth>()!);
    }

    [Fact]
    public void TwoPiecesInOnePass_OneDamageBothSpentAndReported()
    {
        using var fx = new GameFixture();
        fx.Template("double", StillArc(Ring("left"), Ring("right")));
        var s = Start(fx);
        var arc = s.Spawn("double", 0.54f); // the band 2.32..2.7 holds the player
        s.Step();
        // Full health is 3, so 2 means a single damage although two pieces touched; both are still
        // marked spent and each reports its own collision, while the bump sounds once.
        Assert.Equal(2, s.Health.CurrentHealth);
        Assert.All(arc.GetComponentInChildrenList<Damager>(), d => Assert.True(d.wasDamge));
        Assert.Equal(1, s.Events("COLLISION", "left"));
        Assert.Equal(1, s.Events("COLLISION", "right"));
        Assert.Equal(1, GameFixture.SoundsPlayed(s.Game, "bump"));
    }

    [Fact]
    public void APieceTouchedByAnythingButThePlayerStaysUnspent()
    {
        using var fx = new GameFixture();
        fx.Template("ring", StillArc(Ring("piece")));
        fx.Template("other", new { name = "Other", tag = "Arc", components = new object[] { new { type = "CircleCollider", Radius = 3.0 } } });
        var s = Start(fx);
        // The player waits 4.5 units from the centre, beyond the ring's outer edge at 2.7. The
        // other object's circle of radius 3 covers the ring's band, so it is the one touching the
        // piece.
        s.Player.Transform.Position = new Vector2(0, -4.5f);
        var arc = s.Spawn("ring", 0.54f);
        s.Spawn("other", 1f);
        s.Step();
        Assert.False(arc.GetComponentInChildren<Damager>()!.wasDamge);
        Assert.Equal(3, s.Health.CurrentHealth);
    }

    [Fact]
    public void AHeartAtFullHealthStays_AndIsTakenAfterABump()
    {
        using var fx = new GameFixture();
        fx.Template("heart", StillArc(Pickup("Health", 4.65f, 0)));
        var s = Start(fx);
        // Scales the heart's local distance of 4.65 down to 2.5, which puts it exactly on the
        // player.
        var arc = s.Spawn("heart", 2.5f / 4.65f);
        s.Step();
        var heart = arc.GetComponentInChildren<Health>()!;
        Assert.True(heart.IsAlive);
        Assert.Equal(3, s.Health.CurrentHealth);
        // Takes health from 3 to 2, so the heart now has something to restore; the count of 3
        // further down proves it did.
        s.Health.Damage(1);
        // Step away and back for a fresh touch.
        s.Player.Transform.Position = new Vector2(0, -3);
        s.Step();
        s.Player.Transform.Position = new Vector2(2.5f, 0);
        s.Step();
        Assert.False(heart.IsAlive);
        Assert.Equal(3, s.Health.CurrentHealth);
        Assert.Equal(1, GameFixture.SoundsPlayed(s.Game, "heart"));
        Assert.Equal(1, s.Events("TAKE_HEART", "StillArc"));
    }

    [Fact]
    public void ACoinIsTakenWhileInvulnerable()
    {
        using var fx = new GameFixture();
        fx.Template("coin", StillArc(Pickup("Coin", 4.65f, 0)));
        var s = Start(fx);
        var coins = 0;
        // Subscribed after Start, because loading a game resets the managers' statics.
        CurrencyManager.OnCurrencyCollected += () => coins++;
        // Damage is the way in to invulnerability here; the next assertion makes sure the coin
        // really is met in that state.
        s.Health.Damage(1);
        Assert.True(s.Player.GetComponent<PlayerImmortality>()!.IsImmortal);
        var arc = s.Spawn("coin", 2.5f / 4.65f);
        s.Step();
        Assert.Null(arc.GetComponentInChildren<Coin>());
        Assert.Equal(1, CurrencyManager.Instance.CollectedCurrency);
        Assert.Equal(1, coins);
        Assert.Equal(1, GameFixture.SoundsPlayed(s.Game, "coin"));
    }

    [Fact]
    public void PickupsAreSizedByTheirDistanceAndKeptUpright()
    {
        using var fx = new GameFixture();
        fx.Template("coins", StillArc(Pickup("Coin", 3, 4), Pickup("Coin", 0, 0)));
        var s = Start(fx);
        // Moved out of reach, so that the coins, at most half a unit from the centre at this
        // scale, are not collected before they are measured.
        s.Player.Transform.Position = new Vector2(0, -4.5f);
        var arc = s.Spawn("coins", 0.1f);
        arc.Transform.LocalRotation = 70;
        s.Step();
        var list = arc.GetComponentInChildrenList<Coin>();
        // The coin at (3, 4) lies 5 units out, so its scale is 5 × 0.11 = 0.55. The arc's own
        // scale of 0.1 does not enter, and a coin at the centre gets size zero.
        Assert.Equal(new Vector3(5 * 0.11f, 5 * 0.11f, 0), list[0].Transform.LocalScale);
        Assert.Equal(Vector3.Zero, list[1].Transform.LocalScale);
        // The arc is turned by 70 degrees, yet the coin's world rotation stays 0, so the coin must
        // turn back against its parent.
        Assert.Equal(0f, list[0].Transform.Rotation, 4);
    }

    [Fact]
    public void AnArcLeavingThePlayAreaGoesWithItsPickups()
    {
        using var fx = new GameFixture();
        fx.Template("coin", StillArc(Pickup("Coin", 4.65f, 0)));
        var s = Start(fx);
        s.Player.Transform.Position = new Vector2(0, -4.5f);
        var arc = s.Spawn("coin", 0.3f);
        s.Step();
        // Fetched while the arc is alive, so the coin can still be asked about after the arc has
        // been destroyed.
        var coin = arc.GetComponentInChildren<Coin>()!;
        Assert.True(arc.IsAlive);
        arc.Transform.LocalScale = new Vector3(1.4f, 1.4f, 1); // 7 units: past the corners at 6.4
        s.Step();
        Assert.False(arc.IsAlive);
        Assert.False(coin.IsAlive);
    }

    [Fact]
    public void ArcsFromARealRunHurtThePlayerAndLeaveTheScreen()
    {
        using var fx = new GameFixture();
        fx.Scenario("s", new { delayBeforeScenario = 0, arcs = Enumerable.Range(0, 3).Select(_ => GameFixture.ArcRecord(delay: 1)).ToArray() });
        fx.Biom("b", new { biomName = "B", timeScale = 1, containers = new[] { new { name = "C", scenarios = new[] { "s" }, iterationsCount = 1 } } });
        var game = fx.Bioms("b").StartRun();
        // The player's gap faces angle 0 at spawn; standing at 90° the body of every ring passes over it.
        var player = PlayerManager.Instance.CurrentPlayer!;
        player.GetComponent<PlayerMovement>()!.Enabled = false;
        player.Transform.Position = new Vector2(0, 2.5f);
        // Nine seconds cover three spawns one second apart and leave the last ring time to grow
        // off the screen.
        game.Step(60 * 9);
        // Two bumps are enough: a hit makes the player invulnerable, so a ring that follows
        // closely need not count.
        Assert.True(GameFixture.SoundsPlayed(game, "bump") >= 2);
        Assert.DoesNotContain(game.FindAll<ArcMovment>(), a => a.IsAlive);
    }
}

/// <summary>
/// Collects components from an object and its children, for tests that need more than the first
/// match.
/// </summary>
internal static class ObjectExtensions
{
    public static List<T> GetComponentInChildrenList<T>(this GameObject obj) where T : class
    {
        var list = new List<T>();
        // Inactive objects are included, so a switched-off piece is not missed. The pickup size
        // test reads the list by index and so relies on it following the order in which the
        // children were declared.
        obj.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }
}
