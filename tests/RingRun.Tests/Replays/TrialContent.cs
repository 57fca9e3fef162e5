using System.Text.Json.Nodes;

namespace RingRun.Tests.Replays;

/// <summary>
/// The shipped game (its scene, screens, adverts and avatars) copied to a temporary folder,
/// playing a short trial biom instead of the real run: a pool of three scenarios drawn by the
/// run's seed, each with full rings that always hit, a disk of a coin that is always taken,
/// and ordinary arcs with gaps. So every run is hit, dies, may be reborn, and picks something up.
/// </summary>
public sealed class TrialContent : IDisposable
{
    private readonly TempContent _dir = new();

    public TrialContent()
    {
        Copy(GameBoot.FindContentDir(), _dir.Root);
        Template("trial-wall", Arc(new { name = "piece", components = new object[]
        {
            new { type = "ArcPieceCollider", InnerRadius = 4.3, OuterRadius = 5.0, StartAngle = 0, Sweep = 360 },
            new { type = "Damager" },
        } }));
        // A coin whose disk covers the whole arc: the player cannot miss it.
        Template("trial-coin", Arc(new { name = "coin", position = new[] { 0.001, 0 }, components = new object[]
        {
            new { type = "CircleCollider", Radius = 4.65 },
            new { type = "Coin", scaleModifier = 1000 },
        } }));
        // A ring with one narrow gap, 16 degrees wide: room for the player and little more.
        Template("trial-narrow", Arc(new { name = "piece", components = new object[]
        {
            new { type = "ArcPieceCollider", InnerRadius = 4.3, OuterRadius = 5.0, StartAngle = 8, Sweep = 344 },
            new { type = "Damager" },
        } }));
        Scenario("trial-a", ("trial-coin", 1.2, 0.0), ("arc-1gap", 1.0, 0.7), ("trial-wall", 1.5, 0.0), ("arc-2gap", 1.0, -0.5), ("trial-wall", 1.6, 0.0));
        Scenario("trial-b", ("arc-2gap", 1.0, 0.4), ("trial-wall", 1.5, 0.0), ("trial-coin", 1.0, 0.0), ("arc-half", 1.2, 1.1), ("trial-wall", 1.5, 0.0));
        Scenario("trial-c", ("arc-1gap-heart", 1.0, -0.8), ("trial-wall", 1.6, 0.0), ("arc-3gap", 1.0, 0.6), ("trial-coin", 1.0, 0.0), ("trial-wall", 1.5, 0.0));
        _dir.With("bioms/trial.json", new JsonObject
        {
            ["biomName"] = "Trial", ["timeForStart"] = 0.5, ["timeForFinish"] = 0.5, ["timeScale"] = 1.1, ["showMessage"] = true, ["message"] = "Trial",
            ["color"] = new JsonArray(0.1, 0.1, 0.2, 1),
            ["containers"] = new JsonArray(new JsonObject
            {
                ["name"] = "mixed", ["scenarios"] = new JsonArray("trial-a", "trial-b", "trial-c"), ["iterationsCount"] = 6, ["customTimeBtwScenarios"] = false,
            }),
        }.ToJsonString());
        SetDirector("_bioms", new JsonArray("trial"));
    }

    public string Root => _dir.Root;

    /// <summary>Sets a field of the director in the scene file.</summary>
    public void SetDirector(string field, JsonNode value) => EditScene(o => o["type"]?.GetValue<string>() == "GamePlayManager", field, value);

    /// <summary>Rewrites a field of the first component the predicate picks.</summary>
    public void EditScene(Func<JsonObject, bool> component, string field, JsonNode value)
    {
        var path = Path.Combine(Root, "scene.json");
        var scene = JsonNode.Parse(File.ReadAllText(path))!;
        var target = Find(scene, component) ?? throw new InvalidOperationException("no such component in the scene");
        target[field] = value;
        File.WriteAllText(path, scene.ToJsonString());
    }

    /// <summary>Changes a value of one arc of a scenario file.</summary>
    public void EditArc(string scenario, int arc, string field, double value)
    {
        var path = Path.Combine(Root, "scenarios", scenario + ".json");
        var doc = JsonNode.Parse(File.ReadAllText(path))!;
        doc["arcs"]![arc]![field] = value;
        File.WriteAllText(path, doc.ToJsonString());
    }

    private static JsonObject? Find(JsonNode? node, Func<JsonObject, bool> pick)
    {
        switch (node)
        {
            case JsonObject o:
                if (pick(o)) return o;
                foreach (var (_, v) in o) if (Find(v, pick) is { } hit) return hit;
                return null;
            case JsonArray a:
                foreach (var v in a) if (Find(v, pick) is { } hit) return hit;
                return null;
            default:
                return null;
        }
    }

    private void Template(string name, object definition) =>
        _dir.With($"templates/{name}.json", System.Text.Json.JsonSerializer.Serialize(definition));

    private static object Arc(object child) => new
    {
        name = "Arc",
        tag = "Arc",
        components = new object[] { new { type = "ArcMovment", _startingScale = 0.01 }, new { type = "RingCollider", Radius = 5.0 } },
        children = new[] { child },
    };

    /// <summary>Adds a scenario of its own: (template, delay, rotating speed, starting angle) per arc.</summary>
    public void AddScenario(string name, params (string Prefab, double Delay, double Speed, double Angle)[] arcs)
    {
        var list = new JsonArray();
        foreach (var (prefab, delay, speed, angle) in arcs)
            list.Add(new JsonObject { ["arcPrefab"] = prefab, ["delayBeforeNext"] = delay, ["rotatingSpeed"] = speed, ["startingAngle"] = angle, ["playerMovDirection"] = 0 });
        _dir.With($"scenarios/{name}.json", new JsonObject { ["delayBeforeScenario"] = 0.2, ["arcs"] = list }.ToJsonString());
    }

    /// <summary>Adds a biom of its own, one container drawing each of the scenarios once on average.</summary>
    public void AddBiom(string name, double timeScale, params string[] scenarios)
    {
        _dir.With($"bioms/{name.ToLowerInvariant()}.json", new JsonObject
        {
            ["biomName"] = name, ["timeForStart"] = 0.5, ["timeForFinish"] = 0.5, ["timeScale"] = timeScale, ["showMessage"] = false,
            ["color"] = new JsonArray(0.1, 0.2, 0.1, 1),
            ["containers"] = new JsonArray(new JsonObject
            {
                ["name"] = "all", ["scenarios"] = new JsonArray([.. scenarios.Select(x => (JsonNode)x)]), ["iterationsCount"] = scenarios.Length, ["customTimeBtwScenarios"] = false,
            }),
        }.ToJsonString());
    }

    private void Scenario(string name, params (string Prefab, double Delay, double Speed)[] arcs)
    {
        var list = new JsonArray();
        var angle = 0;
        foreach (var (prefab, delay, speed) in arcs)
        {
            list.Add(new JsonObject { ["arcPrefab"] = prefab, ["delayBeforeNext"] = delay, ["rotatingSpeed"] = speed, ["startingAngle"] = angle, ["playerMovDirection"] = 0 });
            angle += 70;
        }
        _dir.With($"scenarios/{name}.json", new JsonObject { ["delayBeforeScenario"] = 0.2, ["arcs"] = list }.ToJsonString());
    }

    private static void Copy(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }

    public void Dispose() => _dir.Dispose();
}
