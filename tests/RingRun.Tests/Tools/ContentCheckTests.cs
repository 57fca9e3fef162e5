using System.Text.Json.Nodes;
using RingRun.Engine;
using RingRun.Testing;
using RingRun.Tools;

namespace RingRun.Tests.Tools;

/// <summary>
/// The content check and the game's start are one load: every fault the check reports makes
/// the game refuse to start with the same words, and content the check passes starts.
/// </summary>
public class ContentCheckTests
{
    private static (int Code, string[] Lines) Run(string dir)
    {
        var output = new StringWriter();
        var code = ContentCheckCommand.Run(dir, output);
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Fact]
    public void TheShippedContentPassesWithOneSummaryLineAndTheGameStarts()
    {
        var (code, lines) = Run(GameBoot.FindContentDir());
        Assert.Equal(0, code);
        var summary = Assert.Single(lines);
        Assert.Matches(@"^content: no faults in 9 bioms, \d+ scenarios, \d+ templates and a scene of \d+ objects and \d+ states$", summary);
        HeadlessGame.Load(GameBoot.FindContentDir());
    }

    /// <summary>A copy of the shipped content with one fault in it.</summary>
    private sealed class DamagedCopy : IDisposable
    {
        public DamagedCopy()
        {
            Root = Path.Combine(Directory.CreateTempSubdirectory("ringrun-damaged-").FullName, "content");
            Copy(GameBoot.FindContentDir(), Root);
        }

        public string Root { get; }

        public void Dispose()
        {
            try { Directory.Delete(Path.GetDirectoryName(Root)!, true); } catch (IOException) { }
        }

        public string Text(string file) => File.ReadAllText(Path.Combine(Root, file));

        public void Replace(string file, string from, string to)
        {
            var text = Text(file);
            Assert.True(text.Contains(from), $"{file} no longer holds {from}");
            File.WriteAllText(Path.Combine(Root, file), text.Replace(from, to));
        }

        /// <summary>Changes the file's JSON; the edit returns the JSON path of what it changed.</summary>
        public string Edit(string file, Func<JsonNode, string> edit)
        {
            var root = JsonNode.Parse(Text(file))!;
            var path = edit(root);
            File.WriteAllText(Path.Combine(Root, file), root.ToJsonString());
            return path;
        }

        private static void Copy(string from, string to)
        {
            Directory.CreateDirectory(to);
            foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
            foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
        }
    }

    /// <summary>The first object of the tree that holds the member with that value, and its JSON path.</summary>
    private static (JsonObject Node, string Path) Find(JsonNode node, string member, string value, string path = "$")
    {
        if (node is JsonObject o)
        {
            if (o[member] is JsonValue v && v.TryGetValue<string>(out var s) && s == value) return (o, path);
            foreach (var (k, child) in o)
                if (child != null && TryFind(child, member, value, $"{path}.{k}") is { } hit) return hit;
        }
        else if (node is JsonArray a)
            for (var i = 0; i < a.Count; i++)
                if (a[i] != null && TryFind(a[i]!, member, value, $"{path}[{i}]") is { } hit) return hit;
        throw new InvalidOperationException($"nothing has {member} = {value}");
    }

    private static (JsonObject, string)? TryFind(JsonNode node, string member, string value, string path)
    {
        try { return Find(node, member, value, path); }
        catch (InvalidOperationException) { return null; }
    }

    private static readonly string Outside = Path.Combine(Path.GetTempPath(), "ringrun-outside-of-content.json");

    /// <summary>Each fault: how the copy is damaged, and what its line must say: the file, the path and the name (or the reason).</summary>
    public static TheoryData<string> Faults => new()
    {
        "a button's operation misspelt", "a transition on a trigger no code fires", "a state hook type misspelt",
        "a transition to a state that does not exist", "no transitions at all", "a value of the wrong type in the state graph",
        "a sound misspelt", "a missing template in a tutorial lesson", "a particle system without its Main", "a biom without containers",
        "a number too large for a float", "a sprite outside the folder without an extension", "a symbolic link out of the folder",
        "a key given twice", "an emission rate that never ends", "a time scale too large", "room for too many particles",
        "a NUL in a file name", "a control misspelt", "an own-object operation misspelt", "a scenario slot naming nothing",
        "a manager missing", "a manager twice",
    };

    private static (string File, string Path, string Name) Damage(DamagedCopy copy, string fault)
    {
        const string scene = "scene.json";
        switch (fault)
        {
            case "a button's operation misspelt":
                return (scene, copy.Edit(scene, r => { var (o, p) = Find(r, "OnClick", "MenuUI.StartButton"); o["OnClick"] = "MenuUI.StartButtn"; return p + ".OnClick"; }), "StartButtn");
            case "a transition on a trigger no code fires":
                return (scene, copy.Edit(scene, r => { var (o, p) = Find(r, "trigger", "Death"); o["trigger"] = "Deth"; return p + ".trigger"; }), "\"Deth\"");
            case "a state hook type misspelt":
                return (scene, copy.Edit(scene, r => { var (o, p) = Find(r, "type", "MenuState"); o["type"] = "MenuStat"; return p + ".type"; }), "\"MenuStat\"");
            case "a transition to a state that does not exist":
                return (scene, copy.Edit(scene, r => { var (o, p) = Find(r, "trigger", "PausePressed"); o["to"] = "Paused"; return p + ".to"; }), "\"Paused\"");
            case "no transitions at all":
                return (scene, copy.Edit(scene, r => { r["stateMachine"]!["transitions"] = new JsonArray(); return "$.stateMachine.transitions"; }), "at least one");
            case "a value of the wrong type in the state graph":
                return (scene, copy.Edit(scene, r => { var (o, p) = Find(r, "trigger", "Win"); o["from"] = 5; return p + ".from"; }), "expected a text");
            case "a sound misspelt":
                return (scene, copy.Edit(scene, r => { var (o, p) = Find(r, "name", "coin"); o["name"] = "coins"; return p[..p.LastIndexOf('[')]; }), "\"coin\"");
            case "a missing template in a tutorial lesson":
                return ("scenarios/tutorial-force.json", copy.Edit("scenarios/tutorial-force.json", r => { r["arcs"]![0]!["arcPrefab"] = "arc-tutorial-forse"; return "$.arcs[0].arcPrefab"; }), "\"arc-tutorial-forse\"");
            case "a particle system without its Main":
                return ("templates/avatar-comet.json", copy.Edit("templates/avatar-comet.json", r => { var (o, p) = Find(r, "type", "ParticleSystem"); o["Main"] = null; return p + ".Main"; }), "not null");
            case "a biom without containers":
                return ("bioms/1-dawn.json", copy.Edit("bioms/1-dawn.json", r => { r["containers"] = null; return "$.containers"; }), "not null");
            case "a number too large for a float":
                copy.Replace("bioms/1-dawn.json", "\"timeForStart\": 3.0", "\"timeForStart\": 1e39");
                return ("bioms/1-dawn.json", "$.timeForStart", "1e39");
            case "a sprite outside the folder without an extension":
                return ("templates/arc-1gap-coins.json", copy.Edit("templates/arc-1gap-coins.json", r => { var (o, p) = Find(r, "Sprite", "sprites/coin.png"); o["Sprite"] = "../../../etc/passwd"; return p + ".Sprite"; }), "outside the content folder");
            case "a symbolic link out of the folder":
                File.WriteAllText(Outside, "{ \"name\": \"Elsewhere\" }");
                File.CreateSymbolicLink(Path.Combine(copy.Root, "templates", "elsewhere.json"), Outside);
                return ("templates/elsewhere.json", "", "symbolic link");
            case "a key given twice":
                copy.Replace("bioms/1-dawn.json", "\"timeScale\": 0.85,", "\"timeScale\": 0.85, \"timeScale\": 9,");
                return ("bioms/1-dawn.json", "$", "'timeScale'");
            case "an emission rate that never ends":
                return ("templates/avatar-comet.json", copy.Edit("templates/avatar-comet.json", r => { var (o, p) = Find(r, "type", "ParticleSystem"); o["Main"]!["EmissionRate"] = 1e9; return p + ".Main.EmissionRate"; }), "out of range");
            case "a time scale too large":
                copy.Replace("bioms/1-dawn.json", "\"timeScale\": 0.85", "\"timeScale\": 3e38");
                return ("bioms/1-dawn.json", "$.timeScale", "out of range");
            case "room for too many particles":
                return ("templates/avatar-comet.json", copy.Edit("templates/avatar-comet.json", r => { var (o, p) = Find(r, "type", "ParticleSystem"); o["Main"]!["MaxParticles"] = int.MaxValue; return p + ".Main.MaxParticles"; }), "2147483647");
            case "a NUL in a file name":
                return ("templates/arc-1gap-coins.json", copy.Edit("templates/arc-1gap-coins.json", r => { var (o, p) = Find(r, "Sprite", "sprites/coin.png"); o["Sprite"] = "sprites/coin\0.png"; return p + ".Sprite"; }), "control character");
            case "a control misspelt":
                return (scene, copy.Edit(scene, r => { var (o, p) = Find(r, "Control", "force"); o["Control"] = "forse"; return p + ".Control"; }), "\"forse\"");
            case "an own-object operation misspelt":
                return (scene, copy.Edit(scene, r => { var (o, p) = Find(r, "OnClick", ".Slot.SetCurrentAvatar"); o["OnClick"] = ".Slot.SetCurrentAvatr"; return p + ".OnClick"; }), "\"SetCurrentAvatr\"");
            case "a scenario slot naming nothing":
                return ("bioms/1-dawn.json", copy.Edit("bioms/1-dawn.json", r => { r["containers"]![0]!["scenarios"]![0] = "warmup-singel"; return "$.containers[0].scenarios[0]"; }), "\"warmup-singel\"");
            case "a manager missing":
                copy.Edit(scene, r => { var (o, p) = Find(r, "type", "AudioManager"); ((JsonArray)o.Parent!).Remove(o); return p; });
                return (scene, "$.objects", "no AudioManager");
            case "a manager twice":
                copy.Edit(scene, r => { var (o, p) = Find(r, "type", "ScoreManager"); ((JsonArray)o.Parent!).Add(o.DeepClone()); return p; });
                return (scene, "$.objects", "2 ScoreManagers");
        }
        throw new ArgumentException(fault);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void EachFaultFailsTheCheckWithFilePathAndNameAndTheGameRefusesWithTheSameWords(string fault)
    {
        using var copy = new DamagedCopy();
        var (file, path, name) = Damage(copy, fault);

        var (code, lines) = Run(copy.Root);
        var error = Assert.Throws<ContentLoadException>(() => HeadlessGame.Load(copy.Root, seed: 1));

        Assert.True(code == 1, $"{fault}: exit {code}\n{string.Join("\n", lines)}");
        var where = path.Length == 0 ? $"content/{file}: " : $"content/{file}: {path}: ";
        Assert.True(lines.Any(l => l.StartsWith(where, StringComparison.Ordinal) && l.Contains(name, StringComparison.Ordinal)),
            $"{fault}: no line at {where} naming {name}:\n{string.Join("\n", lines)}");
        Assert.Equal(lines, error.Errors.Select(e => e.ToString()));
        Assert.DoesNotContain("   at ", error.Message);
    }

    [Fact]
    public void TheCheckCoversThePreviewSceneToo()
    {
        using var copy = new DamagedCopy();
        var path = copy.Edit("preview.json", r =>
        {
            var (player, p) = Find(r, "name", "Player");
            var components = (JsonArray)player["components"]!;
            components.Add(new JsonObject { ["type"] = "Button", ["OnClick"] = "ScenarioEditor.Recreat" });
            return $"{p}.components[{components.Count - 1}].OnClick";
        });

        var (code, lines) = Run(copy.Root);
        var (_, previewError) = PreviewBoot.Load(copy.Root, "coin-gates");

        Assert.Equal(1, code);
        var line = Assert.Single(lines);
        Assert.StartsWith($"content/preview.json: {path}: \"ScenarioEditor.Recreat\"", line);
        Assert.Contains(line, previewError);
        // The game itself does not read the preview scene.
        HeadlessGame.Load(copy.Root);
    }

    [Fact]
    public void MissingReferencesAreListedByAddressWithTheNameThatNamedNothing()
    {
        using var fx = new GameFixture();
        fx.Scenario("S", new
        {
            delayBeforeScenario = 0,
            arcs = new[]
            {
                GameFixture.ArcRecord(prefab: null), GameFixture.ArcRecord(), GameFixture.ArcRecord(),
                GameFixture.ArcRecord(prefab: "no-such-template"),
            },
        });
        fx.Scenario("T", new { delayBeforeScenario = 0, arcs = new[] { GameFixture.ArcRecord() } });
        fx.Biom("b", new { biomName = "B", containers = new[] { new { name = "C", scenarios = new[] { "S", "T", null, "U" }, iterationsCount = 1 } } });
        fx.Bioms("b").WriteScene();

        var (code, lines) = Run(fx.Root);

        Assert.Equal(1, code);
        Assert.Equal(
        [
            "content/scenarios/S.json: $.arcs[3].arcPrefab: no template named \"no-such-template\"",
            "content/bioms/b.json: $.containers[0].scenarios[3]: no scenario named \"U\"",
            "/B/C/S/arc#0: the arc has no template",
            "/B/C/S/arc#3: no template named \"no-such-template\"",
            "/B/C/scenario#2: the scenario slot is empty",
            "/B/C/scenario#3: no scenario named \"U\"",
        ], lines);
        // The designers' list of addresses stays as it was: addresses only, in walk order.
        var director = new RingRun.Director.GamePlayManager();
        typeof(RingRun.Director.GamePlayManager).GetField("_bioms", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(director, new List<RingRun.Director.Biom?> { GameBoot.LoadContent(fx.Root).Find<RingRun.Director.Biom>("b") });
        Assert.Equal(["/B/C/S/arc#0", "/B/C/S/arc#3", "/B/C/scenario#2", "/B/C/scenario#3"], director.ReturnMissingAddreses());
    }

    [Fact]
    public void BrokenRulesAndMalformedFilesAreReportedToo()
    {
        using var fx = new GameFixture();
        fx.Scenario("curve", new
        {
            delayBeforeScenario = 0,
            arcs = new object[]
            {
                new { arcPrefab = "arc", delayBeforeNext = 1, growSpeedIsCustom = true, growSpeedTimeDependMul = new[] { new { time = 0.0, value = 1.0 }, new { time = 2.0, value = 0.2 } } },
            },
        });
        fx.Write("scenarios/broken.json", """{ "delayBeforeScenario": "soon", "arcs": [] }""");
        fx.Biom("b", new { biomName = "B", containers = new object[]
        {
            new { name = "Empty", scenarios = Array.Empty<string>(), iterationsCount = 2 },
            new { name = "C", scenarios = new[] { "curve", "broken" }, iterationsCount = 1 },
        } });
        fx.Bioms("b", "missing-biom").WriteScene();
        var (code, lines) = Run(fx.Root);
        Assert.Equal(1, code);
        Assert.Collection(lines,
            l => Assert.StartsWith("content/scenarios/broken.json: $.delayBeforeScenario: expected a number", l),
            l => Assert.Equal("content/scene.json: $.objects[1].components[0]._bioms[1]: no biom named \"missing-biom\"", l),
            l => Assert.StartsWith("/B/Empty: iterationsCount is 2", l),
            l => Assert.StartsWith("/B/C/curve/arc#0: the grow base reaches 1", l));
    }
}
