/*
 * Writes small JSON content into a temporary folder, reads it with ContentLibrary.Load, builds a
 * scene with SceneLoader.Load and checks both the errors reported and what the scene still holds.
 * The two manager components below are created from that JSON by type name. Tests reach them
 * through their static Instance fields, which the latest construction overwrites, so a check on
 * Instance concerns the last scene built. Path resolution is tested at the end without a scene.
 */
using RingRun.Engine;

namespace RingRun.Tests.Engine;

/// <summary>Stand-ins for managers: each keeps itself in a static Instance and subscribers in a static event.</summary>
public sealed class AlphaManager : Component
{
    public static AlphaManager? Instance;
    /// <summary>
    /// Static, so a handler added by a component of one scene would outlive that scene unless a
    /// later load empties the event.
    /// </summary>
    public static event Action? OnPing;
    public BetaManager? SeenBeta;
    public int _count;
    public string _label = "";

    /// <summary>
    /// Registering in the constructor, not in Awake, lets the other manager's Awake find this one,
    /// provided that every component is constructed before the first Awake runs.
    /// </summary>
    public AlphaManager() => Instance = this;
    protected override void Awake() => SeenBeta = BetaManager.Instance;
    public static void Ping() => OnPing?.Invoke();
    /// <summary>
    /// An event without handlers is null, and only code inside the declaring class may read it that
    /// way, hence this property.
    /// </summary>
    public static bool HasSubscribers => OnPing != null;
    public void Subscribe() => OnPing += Pinged;
    public int Pings;
    private void Pinged() => Pings++;
}

public sealed class BetaManager : Component
{
    public static BetaManager? Instance;
    public AlphaManager? SeenAlpha;
    public AlphaManager? _alpha;
    public float[] _numbers = [];

    public BetaManager() => Instance = this;
    protected override void Awake() => SeenAlpha = AlphaManager.Instance;
}

public class ContentLoadTests
{
    /// <summary>
    /// Adding this test assembly is what lets the JSON name AlphaManager and BetaManager as
    /// component types.
    /// </summary>
    private static ContentSetup Setup() => new ContentSetup().AddAssembly(typeof(ContentLoadTests).Assembly);

    /// <summary>
    /// B comes first and its _alpha names an object further down, so the reference can only be
    /// resolved once the later object is known.
    /// </summary>
    private const string TwoManagers = """
        { "objects": [
            { "name": "B", "components": [ { "type": "BetaManager", "_alpha": "A", "_numbers": [1, 2.5] } ] },
            { "name": "A", "components": [ { "type": "AlphaManager", "_count": 4, "_label": "x" } ] }
        ] }
        """;

    /// <summary>
    /// Each manager records in Awake what it saw of the other. Whichever Awake runs first, both
    /// records must be filled, and the JSON fields must be set too.
    /// </summary>
    [Fact]
    public void AwakeSeesEveryManagerAndTheFieldValues()
    {
        using var dir = new TempContent().With("scene.json", TwoManagers);
        var scene = SceneLoader.Load(ContentLibrary.Load(dir.Root, Setup()));
        var a = AlphaManager.Instance!;
        var b = BetaManager.Instance!;
        Assert.Same(b, a.SeenBeta);
        Assert.Same(a, b.SeenAlpha);
        Assert.Same(a, b._alpha);
        Assert.Equal(4, a._count);
        Assert.Equal([1f, 2.5f], b._numbers);
        Assert.Same(scene, a.Scene);
    }

    [Fact]
    public void ASecondLoadKeepsNoInstanceOrSubscriberOfTheFirst()
    {
        using var dir = new TempContent().With("scene.json", TwoManagers);
        SceneLoader.Load(ContentLibrary.Load(dir.Root, Setup()));
        var first = AlphaManager.Instance!;
        first.Subscribe();
        Assert.True(AlphaManager.HasSubscribers);

        // Nothing in this test unsubscribes the first manager, so the load itself has to empty the
        // static event.
        SceneLoader.Load(ContentLibrary.Load(dir.Root, Setup()));
        Assert.NotSame(first, AlphaManager.Instance);
        Assert.False(AlphaManager.HasSubscribers);
        AlphaManager.Ping();
        Assert.Equal(0, first.Pings);
    }

    /// <summary>Each fault: its file, path and reason, and what the scene holds in place of the faulty value ("refused" when nothing can be built).</summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "NoSuchThing" } ] } ] }""", "$.objects[0].components[0].type", "unknown component \"NoSuchThing\"", "A without components")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "AlphaManager", "_nope": 1, "_count": 4 } ] } ] }""", "$.objects[0].components[0]._nope", "unknown field \"_nope\" of AlphaManager", "_count 4")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "AlphaManager", "_count": "four", "_label": "x" } ] } ] }""", "$.objects[0].components[0]._count", "could not be converted", "_count 0")]
    [InlineData("""{ "objects": [ { "name": "B", "components": [ { "type": "BetaManager", "_numbers": [1, "x", 3] } ] } ] }""", "$.objects[0].components[0]._numbers[1]", "expected a number", "_numbers 1 3")]
    [InlineData("""{ "objects": [ { "name": "B", "components": [ { "type": "BetaManager", "_alpha": "Nowhere" } ] } ] }""", "$.objects[0].components[0]._alpha", "no object at \"Nowhere\"", "_alpha null")]
    [InlineData("""{ "objects": [ { "name": "B", "components": [ { "type": "BetaManager", "_alpha": "B" } ] } ] }""", "$.objects[0].components[0]._alpha", "has no AlphaManager", "_alpha null")]
    [InlineData("""{ "objects": [ { "name": "A", "colour": 1 } ] }""", "$.objects[0].colour", "unknown object member", "A without components")]
    [InlineData("""{ "objects": [ { "name": "A" }, ] """, "$", "", "refused")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "CircleCollider", "Layer": "Hazzard" } ] } ], "collisionLayers": { "Hazard": [] } }""", "$.objects[0].components[0].Layer", "no collision layer named \"Hazzard\"", "Layer Default")]
    [InlineData("""{ "objects": [], "collisionLayers": { "Player": ["Hazard"] } }""", "$.collisionLayers.Player[0]", "no collision layer named \"Hazard\"", "nothing")]
    [InlineData("""{ "objects": [], "collisionLayers": { "Default": [] } }""", "$.collisionLayers.Default", "built in", "nothing")]
    public void FaultsNameTheFileThePathAndTheReasonAndCostOnlyTheFaultyValue(string json, string path, string reason, string stands)
    {
        using var dir = new TempContent().With("scene.json", json);
        var lib = ContentLibrary.Load(dir.Root, Setup());
        // One fault must give exactly one error; a follow-on error caused by the same mistake
        // would fail here.
        var error = Assert.Single(lib.Errors);
        Assert.Equal("content/scene.json", error.File);
        // Only the start is compared: the row with broken syntax expects "$", which any path
        // satisfies, and its empty reason likewise matches any text.
        Assert.StartsWith(path, error.Path);
        Assert.Contains(reason, error.Reason);
        if (stands == "refused")
        {
            var ex = Assert.Throws<ContentLoadException>(() => SceneLoader.Load(lib));
            Assert.Contains("content/scene.json", ex.Message);
            return;
        }
        var scene = SceneLoader.Load(lib);
        // The library's error must reach the scene unchanged, and the log as well, so a fault
        // shows up even if nobody reads lib.Errors.
        Assert.Equal([error], scene.ContentFaults);
        Assert.Contains("error: " + error, scene.Log.Lines);
        switch (stands)
        {
            // The object itself survives, whether the fault was an unknown component type or an
            // unknown member of the object.
            case "A without components": Assert.Empty(scene.FindByPath("A")!.Components); break;
            case "_count 4": Assert.Equal(4, AlphaManager.Instance!._count); break;
            // The label follows the bad count in the JSON, so "x" shows that reading went on after
            // the fault while _count kept its default of 0.
            case "_count 0": Assert.Equal((0, "x"), (AlphaManager.Instance!._count, AlphaManager.Instance._label)); break;
            // The bad middle item is left out rather than replaced by 0, so [1, "x", 3] becomes
            // two numbers.
            case "_numbers 1 3": Assert.Equal([1f, 3f], BetaManager.Instance!._numbers); break;
            case "_alpha null": Assert.Null(BetaManager.Instance!._alpha); break;
            case "Layer Default": Assert.Equal(CollisionLayers.Default, scene.FindObjectOfType<CircleCollider>()!.Layer); break;
            case "nothing": Assert.Empty(scene.Objects); break;
            // A row with a misspelt outcome fails here instead of passing unchecked.
            default: throw new ArgumentException(stands);
        }
    }

    [Fact]
    public void SeveralFaultsInOneListEachCostTheirItemAndAreNamedWhereTheFileHasThem()
    {
        // 1e39 is a valid JSON number but exceeds the largest float, about 3.4e38, so it is a
        // fault just like the text and the null.
        using var dir = new TempContent().With("scene.json",
            """{ "objects": [ { "name": "B", "components": [ { "type": "BetaManager", "_numbers": [1, "x", 1e39, 4, null] } ] } ] }""");
        var scene = SceneLoader.Load(ContentLibrary.Load(dir.Root, Setup()));
        // Cuts each path down to its last index, such as "[1]". The indexes count places in the
        // file, so dropping item 1 does not turn item 2 into "[1]".
        Assert.Equal(["[1]", "[2]", "[4]"], scene.ContentFaults.Select(f => f.Path[f.Path.LastIndexOf('[')..]));
        Assert.Equal([1f, 4f], BetaManager.Instance!._numbers);
    }

    /// <summary>
    /// The assets, the templates and the scene are read side by side; their faults still come
    /// in the order the files are read one after another, the same at every load, and the
    /// operation names met in each part are all checked once every object is known.
    /// </summary>
    [Fact]
    public void FaultsOfFilesReadSideBySideComeInFileOrderAtEveryLoad()
    {
        using var dir = new TempContent()
            .With("bioms/a.json", """{ "nope": 1 }""")
            .With("bioms/b.json", """{ "alsoNope": 2 }""")
            .With("templates/t.json", """{ "name": "t", "components": [ { "type": "Button", "OnClick": "Nobody.Nothing" }, { "type": "NoSuchThing" } ] }""")
            .With("scene.json", """
                { "objects": [
                    { "name": "A", "colour": 1 },
                    { "name": "B", "components": [ { "type": "Button", "OnClick": "Nowhere.Never" }, { "type": "NoSuchOther" } ] } ] }
                """);
        var setup = RingRun.GameBoot.Setup();
        setup.NeedsStateGraph = false;

        string[] Faults() => [.. ContentLibrary.Load(dir.Root, setup).Errors.Select(e => $"{e.File} {e.Path}")];

        var first = Faults();
        // The OnClick faults come last, templates before scene, because operation names are
        // checked after everything is read. In t.json, components[0].OnClick is therefore listed
        // after components[1].type although it stands earlier in the file.
        Assert.Equal([
            "content/bioms/a.json $.nope",
            "content/bioms/b.json $.alsoNope",
            "content/templates/t.json $.components[1].type",
            "content/scene.json $.objects[0].colour",
            "content/scene.json $.objects[1].components[1].type",
            "content/templates/t.json $.components[0].OnClick",
            "content/scene.json $.objects[1].components[0].OnClick",
        ], first);
        // Files read in parallel can finish in the right order by luck, so the load is repeated
        // and compared with the first list.
        for (var i = 0; i < 20; i++) Assert.Equal(first, Faults());
    }

    [Fact]
    public void AMissingFolderOrSceneIsAnErrorNotACrash()
    {
        var lib = ContentLibrary.Load(Path.Combine(Path.GetTempPath(), "no-such-ringrun-dir"), Setup());
        Assert.Contains("content folder not found", Assert.Single(lib.Errors).Reason);
        // This folder exists but is empty, which must give a different reason from a missing
        // folder.
        using var empty = new TempContent();
        Assert.Contains("scene file not found", Assert.Single(ContentLibrary.Load(empty.Root, Setup()).Errors).Reason);
    }

    /// <summary>
    /// Judged by where the path ends up, not by whether it contains "..": in
    /// "sprites/../../outside.png" the first ".." cancels "sprites" and the second leaves the
    /// content folder. Absolute and empty paths resolve to null as well.
    /// </summary>
    [Theory]
    [InlineData("sprites/sky.png", true)]
    [InlineData("../outside.png", false)]
    [InlineData("sprites/../../outside.png", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("", false)]
    public void FilesResolveOnlyInsideTheContentFolder(string relative, bool inside)
    {
        // The test creates neither this folder nor the picture, so a non-null result says nothing
        // about a file existing.
        var root = Path.Combine(Path.GetTempPath(), "ringrun-root", "content");
        Assert.Equal(inside, ContentPaths.Resolve(root, relative) != null);
    }
}
