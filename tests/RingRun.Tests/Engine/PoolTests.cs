/*
 * Checks that a scene can reuse destroyed template clones without anyone noticing. Load builds a
 * scene around one template; a test spawns a clone, alters or destroys it, steps the scene so the
 * destruction takes effect, then spawns again and compares. A reused clone must be the same object
 * with its content values, hooks and list order as if freshly built. Clones whose structure
 * changed, or whose fields can't be restored, must not return to the pool.
 */
using RingRun.Engine;

namespace RingRun.Tests.Engine;

/// <summary>A plain settings record a component owns.</summary>
public sealed class Settings
{
    public int Count = 1;
    public string Label = "plain";
}

/// <summary>Holds a field of every kind a pooled clone must put back.</summary>
public sealed class Keeper : Component
{
    /// <summary>
    /// These initial values differ from the ones the test's content sets, so a clone reset to its
    /// initialisers instead of its content would be caught.
    /// </summary>
    public int _number = 5;
    public float[] _weights = [1, 2];
    public List<string> _names = ["a"];
    public Settings _settings = new();
    /// <summary>
    /// Filled by Awake and not by the content, so it shows whether a reused clone starts with an
    /// empty list.
    /// </summary>
    public readonly List<int> Seen = new();
    public int? _maybe;
    public GameObject? _other;

    protected override void Awake() => Seen.Add(_number);
}

/// <summary>Holds something no pool can put back.</summary>
public sealed class Hoarder : Component
{
    public Dictionary<string, int> Stock = new();
}

public class PoolTests
{
    private static Scene Load(string template)
    {
        // The temporary folder is disposed as this method returns, so content has to be loaded
        // completely before that. Adding this assembly lets the loader find Probe, Keeper and
        // Hoarder by type name.
        using var dir = new TempContent().With("scene.json", """{ "objects": [] }""").With("templates/thing.json", template);
        return SceneLoader.Load(ContentLibrary.Load(dir.Root, new ContentSetup().AddAssembly(typeof(PoolTests).Assembly)));
    }

    private const string Probes = """
        { "name": "thing", "components": [ { "type": "Probe", "Label": "root" } ],
          "children": [ { "name": "child", "components": [ { "type": "Probe", "Label": "child" } ] } ] }
        """;

    [Fact]
    public void ASpawnedCloneIsWokenAndEndedAgainLikeAFreshOne()
    {
        var scene = Load(Probes);
        var template = scene.Content.FindTemplate("thing")!;
        var lives = new List<List<string>>();
        var clones = new List<GameObject>();
        for (var life = 0; life < 3; life++)
        {
            // Each life needs its own list, because the finished one is stored in lives for
            // comparison.
            Probe.Journal = new List<string>();
            var clone = scene.Spawn(template);
            scene.Step(1f / 60);
            scene.Step(1f / 60);
            scene.Destroy(clone);
            // Destroy takes effect in this step, which still runs one last Update. Without it the
            // clone would not be in the pool for the next Spawn.
            scene.Step(1f / 60);
            lives.Add(Probe.Journal);
            clones.Add(clone);
        }
        Probe.Journal = null;
        // Three Updates per life: two plain steps and the one that ends it. Hooks run root first,
        // except OnDestroy, where the child precedes the root.
        Assert.Equal(["root.Awake", "child.Awake", "root.OnEnable", "child.OnEnable", "root.Start", "child.Start", "root.Update", "child.Update",
            "root.Update", "child.Update", "root.Update", "child.Update", "root.OnDisable", "child.OnDisable", "child.OnDestroy", "root.OnDestroy"], lives[0]);
        Assert.Equal(lives[0], lives[1]);
        Assert.Equal(lives[0], lives[2]);
        Assert.Same(clones[0], clones[1]);
        Assert.Same(clones[0], clones[2]);
        var again = scene.Spawn(template);
        // After three lives the same object must hold a single place in the list, with none left
        // over from earlier ones.
        Assert.Equal(1, scene.Objects.Count(o => o == again));
    }

    [Theory]
    [InlineData(10, 2, 3)] // a few destroyed: their places wait, emptied, while clones come back at the end
    [InlineData(200, 1, 3)] // all destroyed: the list is closed up in the same frame
    [InlineData(200, 3, 4)] // a third each round, closed up some rounds and not others
    public void TheObjectListKeepsTheOrderObjectsWereMadeInThroughDestroysAndReuses(int spawned, int destroyEvery, int rounds)
    {
        var scene = Load(Probes);
        var template = scene.Content.FindTemplate("thing")!;
        var expected = new List<GameObject>(scene.Objects);
        var live = new List<GameObject>();
        for (var round = 0; round < rounds; round++)
        {
            for (var i = 0; i < spawned; i++)
            {
                var clone = scene.Spawn(template);
                live.Add(clone);
                // Even a reused clone is expected at the end, root then child, as if it had just
                // been made.
                expected.Add(clone);
                expected.Add(clone.Transform.GetChild(0).GameObject);
            }
            scene.Step(1f / 60);
            // Walking backwards keeps RemoveAt from shifting indices still to be visited. With 10
            // live and a stride of 2, clones 9, 7, 5, 3 and 1 go.
            for (var i = live.Count - 1; i >= 0; i -= destroyEvery)
            {
                var clone = live[i];
                expected.Remove(clone.Transform.GetChild(0).GameObject);
                expected.Remove(clone);
                scene.Destroy(clone);
                live.RemoveAt(i);
            }
            scene.Step(1f / 60);
            // The scene's own walks see the list as it stands, before anything closes it up.
            Assert.Equal(expected, scene.InHierarchyOrder());
            // Both orders agree here because every root is directly followed by its own child in
            // the list.
            Assert.Equal(expected, scene.Objects);
        }
    }

    [Theory]
    [InlineData("a child destroyed first", true)]
    [InlineData("a child moved out of the tree", false)]
    [InlineData("a component added", false)]
    public void OnlyAWholeUnchangedCloneGoesBackToThePool(string what, bool reused)
    {
        // A child destroyed early still belongs to the clone and can be revived with it. A child
        // moved away lives on elsewhere, and an added component isn't in the template, so neither
        // of those clones can be reused.
        var scene = Load(Probes);
        var template = scene.Content.FindTemplate("thing")!;
        var clone = scene.Spawn(template);
        scene.Step(1f / 60);
        var child = clone.Transform.GetChild(0).GameObject;
        switch (what)
        {
            case "a child destroyed first": scene.DestroyImmediate(child); break;
            case "a child moved out of the tree": child.Transform.SetParent(null); break;
            case "a component added": clone.AddComponent<Keeper>(); break;
        }
        scene.Destroy(clone);
        scene.Step(1f / 60);
        Assert.Equal(reused ? 1 : 0, scene.PooledCount(template));
        var next = scene.Spawn(template);
        Assert.Equal(reused, ReferenceEquals(next, clone));
        // Reused or new, the next clone must be whole, with exactly one living child.
        Assert.Equal(["thing", "child"], new[] { next.Name, next.Transform.GetChild(0).GameObject.Name });
        Assert.Equal(1, next.Transform.ChildCount);
        Assert.True(next.Transform.GetChild(0).GameObject.IsAlive);
        if (reused) Assert.Same(child, next.Transform.GetChild(0).GameObject);
        if (what == "a child moved out of the tree") Assert.True(child.IsAlive && child.Transform.Parent == null, "the moved child lives on by itself");
    }

    [Fact]
    public void EveryKindOfFieldComesBackAsTheContentGaveIt()
    {
        var scene = Load("""
            { "name": "thing", "components": [ { "type": "Keeper", "_number": 7, "_weights": [3, 4, 5], "_names": ["x", "y"], "_settings": { "Count": 2, "Label": "set" }, "_other": "." } ] }
            """);
        var template = scene.Content.FindTemplate("thing")!;
        var clone = scene.Spawn(template);
        var keeper = clone.GetComponent<Keeper>()!;
        // The original references are kept to prove that reuse refills the same array, list and
        // settings object instead of replacing them.
        var (weights, names, settings) = (keeper._weights, keeper._names, keeper._settings);
        keeper._number = 99;
        keeper._weights[1] = -1;
        keeper._names.Add("z");
        keeper._settings.Count = 40;
        // The settings are damaged twice: Count is changed inside the original object, then the
        // field is pointed at another. Reuse has to restore both the reference and its contents.
        keeper._settings = new Settings();
        keeper._maybe = 3;
        keeper._other = null;
        scene.Destroy(clone);
        scene.Step(1f / 60);

        Assert.Same(clone, scene.Spawn(template));
        Assert.Equal(7, keeper._number);
        Assert.Equal([3f, 4f, 5f], keeper._weights);
        Assert.Same(weights, keeper._weights);
        Assert.Equal(["x", "y"], keeper._names);
        Assert.Same(names, keeper._names);
        Assert.Same(settings, keeper._settings);
        Assert.Equal((2, "set"), (keeper._settings.Count, keeper._settings.Label));
        Assert.Null(keeper._maybe);
        // The content's "." path refers to the clone itself.
        Assert.Same(clone, keeper._other);
        // Awake ran again on the values the content gave, and what the clone owns was emptied as for a fresh build.
        Assert.Equal([7], keeper.Seen);
    }

    [Fact]
    public void ATemplateWhoseFieldsCannotBePutBackIsAlwaysBuiltAfresh()
    {
        var scene = Load("""{ "name": "thing", "components": [ { "type": "Hoarder" } ] }""");
        var template = scene.Content.FindTemplate("thing")!;
        var first = scene.Spawn(template);
        // The entry would still be there if this clone were handed out again.
        first.GetComponent<Hoarder>()!.Stock["gold"] = 3;
        scene.Destroy(first);
        scene.Step(1f / 60);
        var second = scene.Spawn(template);
        Assert.NotSame(first, second);
        Assert.Empty(second.GetComponent<Hoarder>()!.Stock);
        // Had the first clone been pooled but passed over, the count would be 1.
        Assert.Equal(0, scene.PooledCount(template));
    }
}
