/*
 * Pins down how scene objects live and how their transforms combine. Each test builds an empty
 * scene, changes it by hand and calls Step to run a frame, because hooks such as Update and
 * delayed destruction happen there. Killer records what it sees from inside a frame, and Probe
 * writes its hooks to a shared journal. The transform tests read world values before changing the
 * chain, so that a stale cached value would show up.
 */
using System.Numerics;
using RingRun.Engine;

namespace RingRun.Tests.Engine;

public class ObjectLifecycleTests
{
    [Fact]
    public void DestroyWaitsForTheEndOfTheFrame_ImmediateDoesNot()
    {
        var scene = TestScene.Empty();
        var killer = scene.Add<Killer>("killer");
        var late = scene.CreateObject("late");
        var now = scene.CreateObject("now");
        var child = scene.CreateObject("child", late.Transform);
        killer.Late = late;
        killer.Now = now;
        scene.Step(1f / 60); // Start
        scene.Step(1f / 60); // Update destroys
        Assert.True(killer.LateAliveInFrame);
        Assert.False(killer.NowAliveInFrame);
        Assert.False(late.IsAlive);
        // Destroying an object takes its children along: only "late" was handed to Destroy.
        Assert.False(child.IsAlive);
        Assert.DoesNotContain(late, scene.Objects);
        Assert.Null(scene.FindByPath("late"));
    }

    private sealed class Killer : Component
    {
        public GameObject? Late, Now;
        public bool LateAliveInFrame, NowAliveInFrame;
        private int _frames;

        protected override void Update()
        {
            // Acts in the first Update alone. A second pass would overwrite LateAliveInFrame with
            // false, because Late is gone once that frame has ended.
            if (++_frames != 1) return;
            Destroy(Late);
            DestroyImmediate(Now);
            // Read right after the two calls, still inside the same Update, which is what tells
            // delayed destruction from immediate.
            LateAliveInFrame = Late!.IsAlive;
            NowAliveInFrame = Now!.IsAlive;
        }
    }

    [Fact]
    public void HooksRunInTheirOrderAndDeactivationDisables()
    {
        // The journal is static and Probe writes to it from any scene, so the test installs a
        // fresh list and sets it back to null at the end.
        Probe.Journal = new List<string>();
        var scene = TestScene.Empty();
        var obj = scene.CreateObject("p");
        obj.AddComponent(new Probe { Label = "p" });
        scene.Step(1f / 60);
        obj.SetActive(false);
        // The object is inactive during this frame, so no Update is journalled for it.
        scene.Step(1f / 60);
        obj.SetActive(true);
        scene.Destroy(obj);
        // Destroy has only scheduled the end. The object still gets an Update in the next step,
        // then OnDisable and OnDestroy.
        Assert.True(obj.IsAlive);
        scene.Step(1f / 60);
        // Start appears once: switching the object back on repeats OnEnable but not Start.
        Assert.Equal(
            ["p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.OnDisable", "p.OnEnable", "p.Update", "p.OnDisable", "p.OnDestroy"],
            Probe.Journal);
        Probe.Journal = null;
    }

    [Fact]
    public void FindsByTagAndTypeIncludingInactive()
    {
        var scene = TestScene.Empty();
        var a = scene.CreateObject("a");
        a.Tag = "Arc";
        var hidden = scene.CreateObject("hidden");
        hidden.AddComponent(new Probe { Label = "h" });
        hidden.SetActive(false);
        Assert.Same(a, scene.FindWithTag("Arc"));
        Assert.Null(scene.FindObjectOfType<Probe>());
        Assert.NotNull(scene.FindObjectOfType<Probe>(includeInactive: true));
    }

    [Fact]
    public void WorldTransformFollowsParentAndDirtyFlags()
    {
        var scene = TestScene.Empty();
        var parent = scene.CreateObject("parent");
        var child = scene.CreateObject("child", parent.Transform);
        child.Transform.LocalPosition = new(1, 0);
        parent.Transform.LocalScale = new(2, 2, 1);
        parent.Transform.LocalRotation = 90;
        // The child's local (1, 0) is doubled to (2, 0) by the parent's scale, then turned 90
        // degrees to (0, 2). This read also fills the cache that the parent's next move must
        // invalidate.
        var p = child.Transform.Position;
        Assert.Equal(0f, p.X, 5);
        Assert.Equal(2f, p.Y, 5);
        parent.Transform.LocalPosition = new(10, 0);
        Assert.Equal(10f, child.Transform.Position.X, 5);
        Assert.Equal(90f, child.Transform.Rotation);
        // Setting a world rotation is solved back into a local one: 0 wanted minus 90 from the
        // parent gives -90.
        child.Transform.Rotation = 0;
        Assert.Equal(-90f, child.Transform.LocalRotation);
        Assert.Equal(2f, child.Transform.LossyScale.X);
    }

    /// <summary>
    /// World rotation, scale and root are kept with the world matrix: read once (so cached),
    /// then changed at one end of the chain, they must still be the chain's sums and products.
    /// </summary>
    [Theory]
    [InlineData("grandparent turned and scaled")]
    [InlineData("parent moved under another root")]
    [InlineData("parent set free")]
    [InlineData("child moved to the grandparent, keeping its world")]
    [InlineData("grandparent turned, the parent read before the child")]
    [InlineData("grandparent turned twice, read in between through the parent")]
    [InlineData("parent moved under another root, the new root read first")]
    public void CachedWorldValuesFollowEveryChangeOfTheChain(string change)
    {
        var scene = TestScene.Empty();
        var top = scene.CreateObject("top").Transform;
        var other = scene.CreateObject("other").Transform;
        var parent = scene.CreateObject("parent", top).Transform;
        var child = scene.CreateObject("child", parent).Transform;
        top.LocalRotation = 10; top.LocalScale = new(2, 2, 1);
        other.LocalRotation = -30; other.LocalScale = new(0.5f, 0.5f, 1);
        parent.LocalRotation = 20; parent.LocalScale = new(3, 3, 1);
        child.LocalRotation = 5; child.LocalScale = new(1.5f, 1.5f, 1);
        // Rotations add up, 10 + 20 + 5 = 35, and scales multiply, 2 * 3 * 1.5 = 9. Reading them
        // here caches all three values before the change under test.
        Assert.Equal((35f, 9f, top), (child.Rotation, child.LossyScale.X, child.Root));
        switch (change)
        {
            case "grandparent turned and scaled": top.LocalRotation = 100; top.LocalScale = new(4, 4, 1); break;
            // The new root contributes -30 and 0.5, so the child should read -30 + 20 + 5 = -5
            // degrees and a scale of 0.5 * 3 * 1.5 = 2.25.
            case "parent moved under another root": parent.SetParent(other); break;
            case "parent set free": parent.SetParent(null); break;
            // Keeping 35 degrees and scale 9 directly under top means rewriting the child's
            // locals, to 25 degrees and 4.5.
            case "child moved to the grandparent, keeping its world": child.SetParent(top, keepWorld: true); break;
            case "grandparent turned, the parent read before the child": top.LocalRotation = 100; _ = parent.LocalToWorld; break;
            // Reading through the parent between the two changes refreshes the parent but not the
            // child, which must still notice that it is out of date.
            case "grandparent turned twice, read in between through the parent":
                top.LocalRotation = 100; _ = parent.Rotation; top.LocalScale = new(4, 4, 1); _ = parent.LossyScale; break;
            case "parent moved under another root, the new root read first": _ = other.LocalToWorld; parent.SetParent(other); _ = other.Rotation; break;
        }
        var expected = Chain(child);
        Assert.Equal(expected.Rotation, child.Rotation, 4);
        Assert.Equal(expected.Scale, child.LossyScale);
        Assert.Same(expected.Root, child.Root);
        // M11 is the X scale times the cosine of the rotation, so dividing by the cosine recovers
        // the scale and checks the matrix against the cached values. The angles used must keep the
        // cosine away from zero.
        Assert.Equal(expected.Scale.X, child.LocalToWorld.M11 / MathF.Cos(child.Rotation * MathF.PI / 180f), 3);
    }

    /// <summary>
    /// Works the world values out from local ones alone, recursing up to the root, so the expected
    /// result doesn't depend on the cache being tested.
    /// </summary>
    private static (float Rotation, Vector3 Scale, Transform Root) Chain(Transform t)
    {
        if (t.Parent == null) return (t.LocalRotation, t.LocalScale, t);
        var (r, s, root) = Chain(t.Parent);
        return (t.LocalRotation + r, t.LocalScale * s, root);
    }

    [Fact]
    public void AChildMadeLaterStaysWithItsParentInHierarchyOrder()
    {
        var scene = TestScene.Empty();
        var run = scene.CreateObject("run");
        var pause = scene.CreateObject("pause");
        scene.CreateObject("pause-title", pause.Transform);
        var heart = scene.CreateObject("heart", run.Transform); // made while the game runs
        Assert.Equal(["run", "pause", "pause-title", "heart"], scene.Objects.Select(o => o.Name));
        // Objects lists by time of creation, whereas hierarchy order finishes a parent's subtree
        // before the next root, so "heart" moves up behind "run".
        Assert.Equal(["run", "heart", "pause", "pause-title"], scene.InHierarchyOrder().Select(o => o.Name));
        scene.DestroyImmediate(heart);
        Assert.Equal(["run", "pause", "pause-title"], scene.InHierarchyOrder().Select(o => o.Name));
    }
}
