/*
 * Checks collision shapes and the contacts a scene step finds between them. The arc piece cases
 * run twice over one table, once through the direct Physics.Overlapping test and once through a
 * full step, so the two must agree. Other tests follow contacts over several steps: enter and exit
 * reports, objects of one tree, and shapes changed after they were registered. Contacts are
 * refreshed by scene.Step, so each move or change needs a step before it is checked.
 */
using System.Numerics;
using RingRun.Engine;

namespace RingRun.Tests.Engine;

public class ContactGeometryTests
{
    /// <summary>
    /// In world units: the player is not a child of the arc, so the arc's scale leaves it alone. At
    /// scale 0.2 the arc's body is just 0.14 thick, thinner than this radius.
    /// </summary>
    private const float PlayerRadius = 0.16f;

    /// <summary>A piece from 30° through 300°, leaving a gap from −30° to 30° in the arc's own space.</summary>
    private static (Scene Scene, ArcPieceCollider Piece, CircleCollider Player) Setup(float scale, float rotation)
    {
        var scene = TestScene.Empty();
        var arc = scene.CreateObject("arc");
        arc.Transform.LocalScale = new Vector3(scale, scale, 1);
        arc.Transform.LocalRotation = rotation;
        // The piece is a child of the arc and gets its scale and rotation from there, so the shape
        // has to be worked out through the parent's transform.
        var piece = scene.CreateObject("piece", arc.Transform).AddComponent<ArcPieceCollider>();
        piece.InnerRadius = 4.3f;
        piece.OuterRadius = 5f;
        piece.StartAngle = 30;
        piece.Sweep = 300;
        var player = scene.CreateObject("player").AddComponent<CircleCollider>();
        player.Radius = PlayerRadius;
        return (scene, piece, player);
    }

    /// <summary>
    /// Puts the player at a polar position around the origin, where the arc is centred too. The
    /// angle is in degrees, counter-clockwise from the x axis.
    /// </summary>
    private static void Place(CircleCollider player, float radius, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        player.Transform.Position = new Vector2(radius * MathF.Cos(a), radius * MathF.Sin(a));
    }

    /// <summary>
    /// Builds 150 rows: 3 scales, 5 rotations and 10 places. Each edge is approached from both
    /// sides, with factors just under and just over the touching distance, so a small error in the
    /// geometry flips a result. Rotations of 400° and -725° go past a full turn and catch angles
    /// that are not wrapped.
    /// </summary>
    public static TheoryData<float, float, string, float, float, bool> Cases()
    {
        var data = new TheoryData<float, float, string, float, float, bool>();
        foreach (var scale in new[] { 0.2f, 0.5f, 1f })
        foreach (var rotation in new[] { 0f, 45f, 400f, -90f, -725f })
        {
            // (where, radius offset from the arc's own geometry, angle offset from the gap's centre, overlaps)
            var inner = 4.3f * scale;
            var outer = 5f * scale;
            var mid = 4.65f * scale;
            // The player is on the side opposite the gap. At scale 1 its centre is at 4.3 - 0.1584
            // = 4.1416 and its rim reaches 4.3016, just into the body.
            data.Add(scale, rotation, "touching the inner edge", inner - PlayerRadius * 0.99f, 180, true);
            data.Add(scale, rotation, "just inside the inner edge", inner - PlayerRadius * 1.05f, 180, false);
            data.Add(scale, rotation, "touching the outer edge", outer + PlayerRadius * 0.99f, 90, true);
            data.Add(scale, rotation, "just beyond the outer edge", outer + PlayerRadius * 1.05f, 90, false);
            data.Add(scale, rotation, "inside the body", mid, 200, true);
            data.Add(scale, rotation, "in the middle of the gap", mid, 0, false);
            // The gap's ends are straight edges at ±30°: the player touches when its centre is within its radius of them.
            var endAngle = MathF.Asin(PlayerRadius / mid) * 180f / MathF.PI;
            // A centre at radius mid and an angle d from a straight end lies mid × sin d from it,
            // which makes endAngle the touching angle. At scale 1 that is about 1.97°, so the
            // player touches at 28.1° and misses at 27.8°.
            data.Add(scale, rotation, "at the gap's upper end", mid, 30 - endAngle * 0.95f, true);
            data.Add(scale, rotation, "short of the gap's upper end", mid, 30 - endAngle * 1.1f, false);
            data.Add(scale, rotation, "at the gap's lower end", mid, -30 + endAngle * 0.95f, true);
            data.Add(scale, rotation, "short of the gap's lower end", mid, -30 + endAngle * 1.1f, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void PlayerAgainstAnArcPiece(float scale, float rotation, string where, float radius, float fromGap, bool overlaps)
    {
        var (_, piece, player) = Setup(scale, rotation);
        // The table gives angles from the middle of the gap, so the arc's rotation is added to get
        // the world angle.
        Place(player, radius, rotation + fromGap);
        Assert.True(overlaps == Physics.Overlapping(player, piece), $"{where} at scale {scale}, rotation {rotation}");
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheContactStepFindsTheSameTouches(float scale, float rotation, string where, float radius, float fromGap, bool overlaps)
    {
        var (scene, piece, player) = Setup(scale, rotation);
        Place(player, radius, rotation + fromGap);
        // One step is enough to register the colliders and find their contacts, so this covers
        // whatever the step does before the exact test.
        scene.Step(0.02f);
        Assert.True(overlaps == scene.Physics.AreTouching(player, piece), $"{where} at scale {scale}, rotation {rotation}");
    }

    private sealed class ExitRecorder : Component
    {
        public int Exits;
        protected override void OnTriggerExit(Collider other) => Exits++;
    }

    /// <summary>
    /// A ring collider is a line and not a filled disk: it loses contact with the box once the
    /// circle has passed the corners, although the box then lies wholly inside it.
    /// </summary>
    [Fact]
    public void ARingLeavesTheBoundaryOnceItHasGrownPastTheCorners()
    {
        var scene = TestScene.Empty();
        var boundary = scene.CreateObject("boundary");
        var box = boundary.AddComponent<BoxCollider>();
        box.Width = 6.4f;
        box.Height = 11.1f;
        var recorder = boundary.AddComponent<ExitRecorder>();
        var arc = scene.CreateObject("arc");
        arc.AddComponent<RingCollider>().Radius = 5f;
        // Half the box's width and height give the farthest point, about 6.406 from the centre.
        var corner = new Vector2(3.2f, 5.55f).Length();
        var exitScale = 0f;
        // Each pass grows the radius by 0.005 × 5 = 0.025, so the exit can come up to that much
        // late. The 0.03 allowed below covers it.
        for (var s = 0.05f; s < 2f && exitScale == 0; s += 0.005f)
        {
            arc.Transform.LocalScale = new Vector3(s, s, 1);
            scene.Step(0.02f);
            if (recorder.Exits > 0) exitScale = s;
        }
        Assert.Equal(1, recorder.Exits);
        Assert.InRange(exitScale * 5f, corner, corner + 0.03f);
    }

    private sealed class Journal : Component
    {
        public readonly List<string> Events = new();
        protected override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name);
        protected override void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);
    }

    [Fact]
    public void EnterAndExitAreReportedOncePerPairToBothSides_AndADestroyedObjectLeavesSilently()
    {
        var scene = TestScene.Empty();
        var a = scene.CreateObject("a");
        a.AddComponent<CircleCollider>().Radius = 1;
        var ja = a.AddComponent<Journal>();
        var b = scene.CreateObject("b");
        b.AddComponent<CircleCollider>().Radius = 1;
        var jb = b.AddComponent<Journal>();
        b.Transform.Position = new Vector2(5, 0);
        // The radii add up to 2: at distance 5 there is no contact, at 1.5 there is.
        scene.Step(0.02f);
        b.Transform.Position = new Vector2(1.5f, 0);
        scene.Step(0.02f);
        // A second step with nothing moved must not report the same contact again.
        scene.Step(0.02f);
        b.Transform.Position = new Vector2(5, 0);
        scene.Step(0.02f);
        b.Transform.Position = new Vector2(0, 0);
        scene.Step(0.02f);
        // The two overlap when b is destroyed, so the contact has to vanish without an exit for
        // either side. That is why both journals end on an enter.
        scene.Destroy(b);
        scene.Step(0.02f);
        Assert.Equal(["enter b", "exit b", "enter b"], ja.Events);
        Assert.Equal(["enter a", "exit a", "enter a"], jb.Events);
        Assert.Equal(0, scene.Physics.ContactCount);
    }

    /// <summary>
    /// The disk of radius 2 covers the ring of radius 1, so they would touch if they did not share
    /// a root object.
    /// </summary>
    [Fact]
    public void PiecesOfOneObjectTreeNeverTouchEachOther()
    {
        var scene = TestScene.Empty();
        var root = scene.CreateObject("arc");
        root.AddComponent<RingCollider>().Radius = 1;
        var child = scene.CreateObject("piece", root.Transform);
        child.AddComponent<CircleCollider>().Radius = 2;
        scene.Step(0.02f);
        Assert.Equal(0, scene.Physics.ContactCount);
    }

    // A shape changed while registered, each with a player placed where only the new shape reaches.
    private static readonly Dictionary<string, (Func<GameObject, Collider> Make, Action<Collider> Change, Vector2 Player)> Changes = new()
    {
        ["circle radius"] = (o => Add<CircleCollider>(o, c => c.Radius = 1), c => ((CircleCollider)c).Radius = 3, new(2.5f, 0)),
        ["collider offset"] = (o => Add<CircleCollider>(o, c => c.Radius = 1), c => c.Offset = new(2.5f, 0), new(2.5f, 0)),
        ["ring radius"] = (o => Add<RingCollider>(o, c => c.Radius = 1), c => ((RingCollider)c).Radius = 2.5f, new(2.5f, 0)),
        ["box width"] = (o => Add<BoxCollider>(o, c => { }), c => ((BoxCollider)c).Width = 6, new(2.5f, 0)),
        ["box height"] = (o => Add<BoxCollider>(o, c => { }), c => ((BoxCollider)c).Height = 6, new(0, 2.5f)),
        ["piece outer radius"] = (o => Add<ArcPieceCollider>(o, c => { c.InnerRadius = 1; c.OuterRadius = 1.5f; c.Sweep = 90; }), c => ((ArcPieceCollider)c).OuterRadius = 3, At(2.5f, 45)),
        ["piece inner radius"] = (o => Add<ArcPieceCollider>(o, c => { c.InnerRadius = 3; c.OuterRadius = 4; c.Sweep = 90; }), c => ((ArcPieceCollider)c).InnerRadius = 2, At(2.5f, 45)),
        ["piece start angle"] = (o => Add<ArcPieceCollider>(o, c => { c.InnerRadius = 2; c.OuterRadius = 3; c.StartAngle = 180; c.Sweep = 90; }), c => ((ArcPieceCollider)c).StartAngle = 0, At(2.5f, 45)),
        ["piece sweep"] = (o => Add<ArcPieceCollider>(o, c => { c.InnerRadius = 2; c.OuterRadius = 3; c.Sweep = 30; }), c => ((ArcPieceCollider)c).Sweep = 90, At(2.5f, 60)),
    };

    /// <summary>
    /// Sets the shape up right after adding the collider, before any step has seen it, so that the
    /// later change is the first one made to a collider already in use.
    /// </summary>
    private static T Add<T>(GameObject o, Action<T> set) where T : Collider, new()
    {
        var c = o.AddComponent<T>();
        set(c);
        return c;
    }

    private static Vector2 At(float radius, float degrees) =>
        new(radius * MathF.Cos(degrees * MathF.PI / 180f), radius * MathF.Sin(degrees * MathF.PI / 180f));

    /// <summary>
    /// Rows carry just the name of a change, and the test looks up its delegates in the table. A
    /// new entry in the table becomes a test case by itself.
    /// </summary>
    public static TheoryData<string> ChangeNames() => [.. Changes.Keys];

    /// <summary>
    /// A collider whose measurements were kept from the first step would fail here. In the "piece
    /// sweep" row the player waits at 60°, outside a sweep of 30° and inside one of 90°.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void AShapeChangedWhileRegisteredIsTestedAsItIsNow(string change)
    {
        var (make, set, at) = Changes[change];
        var scene = TestScene.Empty();
        var shape = make(scene.CreateObject("shape"));
        var player = scene.CreateObject("player").AddComponent<CircleCollider>();
        player.Radius = 0.1f;
        player.Transform.Position = at;
        scene.Step(0.02f);
        // Guards the test itself: a player already touching at the start would make the second
        // check pass for nothing.
        Assert.False(scene.Physics.AreTouching(player, shape), "before the change");
        set(shape);
        scene.Step(0.02f);
        Assert.True(scene.Physics.AreTouching(player, shape), "after the change");
    }
}
