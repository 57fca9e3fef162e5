/*
 * Checks which colliders may touch according to the scene's layer table, in what order contacts
 * are reported, and that the step finds the same pairs as testing each pair exactly. The layer
 * tests load a scene with a small table and put disks on top of each other; the random ones fill
 * an empty scene with mixed shapes from a fixed seed. Journal and PairLog collect reports in
 * static lists, so a test that reads one clears it first.
 */
using System.Numerics;
using RingRun.Engine;

namespace RingRun.Tests.Engine;

public class ContactLayerTests
{
    /// <summary>
    /// A pair needs to be listed under one of its layers only. Layers with an empty list still have
    /// to be named, because a layer missing from the table, such as Default, meets the others.
    /// </summary>
    private const string Layers = """
        { "objects": [],
          "collisionLayers": { "Player": ["Hazard", "Pickup"], "Boundary": ["Arc"], "Hazard": [], "Pickup": [], "Arc": [] } }
        """;

    /// <summary>
    /// The scene is built before the temporary content is disposed at the end of the method.
    /// </summary>
    private static Scene LayeredScene()
    {
        using var dir = new TempContent().With("scene.json", Layers);
        return SceneLoader.Load(ContentLibrary.Load(dir.Root, new ContentSetup()));
    }

    private sealed class Journal : Component
    {
        /// <summary>
        /// Shared by all journals, so one list shows the order in which different objects heard
        /// their reports. Tests in one xUnit class do not run in parallel, which keeps their
        /// entries apart.
        /// </summary>
        public static readonly List<string> Events = new();
        protected override void OnTriggerEnter(Collider other) => Events.Add($"{Name} enter {other.Name}");
        protected override void OnTriggerExit(Collider other) => Events.Add($"{Name} exit {other.Name}");
    }

    /// <summary>
    /// The radius is left at its default. Disks with the same x therefore overlap, and whether they
    /// touch depends on their layers alone.
    /// </summary>
    private static CircleCollider Disk(Scene scene, string name, string layer, float x = 0)
    {
        var obj = scene.CreateObject(name);
        obj.Transform.Position = new Vector2(x, 0);
        var c = obj.AddComponent<CircleCollider>();
        c.Layer = layer;
        obj.AddComponent<Journal>();
        return c;
    }

    /// <summary>
    /// The Hazard and Player pair appears both ways round, since the table lists it under Player
    /// alone and the rule must hold in either order. A layer that does not list itself, such as
    /// Hazard, does not meet itself.
    /// </summary>
    [Theory]
    [InlineData("Player", "Hazard", true)]
    [InlineData("Hazard", "Player", true)]
    [InlineData("Player", "Pickup", true)]
    [InlineData("Boundary", "Arc", true)]
    [InlineData("Hazard", "Hazard", false)]
    [InlineData("Arc", "Arc", false)]
    [InlineData("Hazard", "Pickup", false)]
    [InlineData("Player", "Arc", false)]
    [InlineData("Player", "Player", false)]
    [InlineData("Default", "Hazard", true)]
    [InlineData("Default", "Default", true)]
    public void OnlyLayersThatMeetTouch(string first, string second, bool touch)
    {
        var scene = LayeredScene();
        var a = Disk(scene, "a", first);
        var b = Disk(scene, "b", second);
        scene.Step(0.02f);
        Assert.Equal(touch, scene.Physics.AreTouching(a, b));
    }

    [Fact]
    public void ReportsComeInRegistrationOrderWhateverTheLayers()
    {
        var scene = LayeredScene();
        Journal.Events.Clear();
        // Pickup before hazard in registration, the other way round in the layer table.
        var coin = Disk(scene, "coin", "Pickup", 5);
        var piece = Disk(scene, "piece", "Hazard", 5);
        var player = Disk(scene, "player", "Player");
        // The player is still at 0 here and the others at 5, so nothing is reported yet and the
        // next step begins both contacts at once.
        scene.Step(0.02f);
        player.Transform.Position = new Vector2(5, 0);
        scene.Step(0.02f);
        player.Transform.Position = Vector2.Zero;
        scene.Step(0.02f);
        // Pairs are reported in the order their first collider was registered, and the earlier of
        // the two hears first. Coin and piece overlap as well, but Pickup and Hazard do not meet,
        // so no line names them together.
        Assert.Equal(
        [
            "coin enter player", "player enter coin", "piece enter player", "player enter piece",
            "coin exit player", "player exit coin", "piece exit player", "player exit piece",
        ], Journal.Events);
        Assert.Equal(0, scene.Physics.ContactCount);
        Assert.False(scene.Physics.AreTouching(coin, player) || scene.Physics.AreTouching(piece, player));
    }

    [Fact]
    public void AColliderSwitchedOffAndOnBetweenStepsLeavesSilentlyAndBeginsAgain()
    {
        var scene = LayeredScene();
        Journal.Events.Clear();
        var piece = Disk(scene, "piece", "Hazard");
        Disk(scene, "player", "Player");
        scene.Step(0.02f);
        piece.Enabled = false;
        // Switching off drops the contact at once, without waiting for a step, and neither side
        // hears an exit.
        Assert.Equal(0, scene.Physics.ContactCount);
        piece.Enabled = true;
        scene.Step(0.02f);
        // Enabled again, the piece is the later registration of the pair: the player hears first.
        Assert.Equal(["piece enter player", "player enter piece", "player enter piece", "piece enter player"], Journal.Events);
    }

    [Fact]
    public void MovingAColliderToAnotherLayerChangesWhatItMeets()
    {
        var scene = LayeredScene();
        var a = Disk(scene, "a", "Hazard");
        var b = Disk(scene, "b", "Hazard");
        scene.Step(0.02f);
        Assert.False(scene.Physics.AreTouching(a, b));
        // The disks do not move. The layer alone changes while the collider is registered, and the
        // next step has to sort it anew.
        b.Layer = "Player";
        scene.Step(0.02f);
        Assert.True(scene.Physics.AreTouching(a, b));
    }

    /// <summary>
    /// Random shapes, many around one centre as the game's rings are: whatever the broad phase
    /// rejects, the exact test must reject too, so the step finds every overlapping pair.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheStepFindsExactlyThePairsThatOverlap(int seed)
    {
        var random = new Random(seed);
        var scene = TestScene.Empty();
        var colliders = new List<Collider>();
        // 120 colliders make 7140 pairs, and the loops below compare every one of them with the
        // exact test.
        for (var i = 0; i < 120; i++) colliders.Add(RandomCollider(scene, random, i));
        scene.Step(0.02f);
        var overlapping = 0;
        for (var i = 0; i < colliders.Count; i++)
            for (var j = i + 1; j < colliders.Count; j++)
            {
                var exact = Physics.Overlapping(colliders[i], colliders[j]);
                if (exact) overlapping++;
                Assert.True(exact == scene.Physics.AreTouching(colliders[i], colliders[j]), $"{colliders[i].GetType().Name} {i} and {colliders[j].GetType().Name} {j}");
            }
        // Makes sure the seed gives enough real contacts; with few overlaps the comparison would
        // prove little.
        Assert.InRange(overlapping, 100, int.MaxValue);
    }

    /// <summary>A random shape, two in three around the centre as the game's rings are.</summary>
    private static Collider RandomCollider(Scene scene, Random random, int i)
    {
        var obj = scene.CreateObject("c" + i);
        // Next(3) gives 0, 1 or 2, and the last two keep the shape at the centre. Shapes around
        // one centre are hard to tell apart by position, so the step has to judge them by their
        // radii.
        var concentric = random.Next(3) > 0;
        obj.Transform.Position = concentric ? Vector2.Zero : new Vector2(R(random, -4, 4), R(random, -4, 4));
        var s = R(random, 0.05f, 1.5f);
        obj.Transform.LocalScale = new Vector3(s, s, 1);
        // Up to two turns either way, so angles outside one turn are covered too.
        obj.Transform.LocalRotation = R(random, -720, 720);
        Collider c;
        switch (random.Next(4))
        {
            case 0:
                c = obj.AddComponent<CircleCollider>();
                ((CircleCollider)c).Radius = R(random, 0.05f, 1f);
                // The offset moves the shape away from its object's position and is subject to the
                // random scale and rotation set above.
                c.Offset = new Vector2(R(random, -5, 5), R(random, -5, 5));
                break;
            case 1:
                c = obj.AddComponent<RingCollider>();
                ((RingCollider)c).Radius = R(random, 0.5f, 6f);
                break;
            case 2:
                var box = obj.AddComponent<BoxCollider>();
                box.Width = R(random, 0.5f, 8f);
                box.Height = R(random, 0.5f, 12f);
                c = box;
                break;
            default:
                var piece = obj.AddComponent<ArcPieceCollider>();
                piece.InnerRadius = R(random, 0.5f, 5f);
                piece.OuterRadius = piece.InnerRadius + R(random, 0.05f, 1f);
                piece.StartAngle = R(random, -360, 360);
                // A sweep can pass 360°, which closes the piece into a full ring with no ends.
                piece.Sweep = R(random, 5, 370);
                c = piece;
                break;
        }
        return c;
    }

    private sealed class PairLog : Component
    {
        /// <summary>
        /// Each entry is seen from the object that heard it, so one contact that begins gives two
        /// entries with the names swapped.
        /// </summary>
        public static readonly List<(string Self, string Other, bool Enter)> Events = new();
        protected override void OnTriggerEnter(Collider other) => Events.Add((Name, other.Name, true));
        protected override void OnTriggerExit(Collider other) => Events.Add((Name, other.Name, false));
    }

    /// <summary>
    /// Colliders leaving in numbers (destroyed, switched off, a layer's list closed up under
    /// them) while the rest move: each step still finds exactly the overlapping pairs, reports a
    /// begin or an end once to each side exactly when the overlap changes, and nothing for a
    /// pair whose collider left.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void ContactsStayExactWhileCollidersLeaveInNumbers(int seed)
    {
        var random = new Random(seed);
        var scene = TestScene.Empty();
        var live = new List<Collider>();
        // Names come from i and stay unique, which lets the sets and lists below identify a pair
        // by its two names.
        for (var i = 0; i < 160; i++)
        {
            var c = RandomCollider(scene, random, i);
            c.GameObject.AddComponent<PairLog>();
            live.Add(c);
        }
        scene.Step(0.02f);
        for (var round = 0; round < 14; round++)
        {
            // The contacts as they stand before anything leaves or moves, stored both ways round
            // because each side is told separately.
            var before = new HashSet<(string, string)>();
            for (var i = 0; i < live.Count; i++)
                for (var j = 0; j < live.Count; j++)
                    if (i != j && scene.Physics.AreTouching(live[i], live[j])) before.Add((live[i].Name, live[j].Name));
            // Nine leave per round, three switched off and six destroyed. Over 14 rounds that is
            // 126 of 160, which leaves 34 and satisfies the check at the end.
            for (var k = 0; k < 9 && live.Count > 0; k++)
            {
                var gone = live[random.Next(live.Count)];
                live.Remove(gone);
                if (k % 3 == 0) gone.Enabled = false; else scene.DestroyImmediate(gone.GameObject);
            }
            foreach (var c in live)
                if (random.Next(2) == 0) c.Transform.LocalPosition += new Vector2(R(random, -1, 1), R(random, -1, 1));
            // Cleared after the departures, so the list compared below holds the reports of this
            // step alone.
            PairLog.Events.Clear();
            scene.Step(0.02f);

            var expected = new List<(string, string, bool)>();
            // Walks the survivors only. A pair with a departed collider may be in the earlier set
            // but is not expected here, so an exit reported for it makes the lists differ.
            for (var i = 0; i < live.Count; i++)
                for (var j = 0; j < live.Count; j++)
                {
                    if (i == j) continue;
                    var now = Physics.Overlapping(live[i], live[j]);
                    Assert.True(now == scene.Physics.AreTouching(live[i], live[j]), $"round {round}: {live[i].Name} and {live[j].Name}");
                    var was = before.Contains((live[i].Name, live[j].Name));
                    // A report is due only where the overlap changed: now true means an enter, now
                    // false an exit.
                    if (now != was) expected.Add((live[i].Name, live[j].Name, now));
                }
            // Both sides are sorted because order is not the point here. They are lists and not
            // sets, so a report made twice still fails.
            Assert.Equal(expected.OrderBy(e => e).ToList(), PairLog.Events.OrderBy(e => e).ToList());
        }
        Assert.True(live.Count < 40, "most colliders left, so the lists were closed up along the way");
    }

    /// <summary>
    /// Uniform between min and max. Each call uses up one draw, so adding or reordering calls
    /// changes every shape that follows for the same seed.
    /// </summary>
    private static float R(Random r, float min, float max) => min + (float)r.NextDouble() * (max - min);
}
