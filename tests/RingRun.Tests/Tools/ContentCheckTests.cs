/*
 * Runs the content check and the game's own load over the same folder and compares what they say.
 * For the table of faults, Damage spoils one thing in a temporary copy of the shipped content and
 * returns a Row: where the fault must be reported, what the line must name, and how the started
 * game must look. The theory then checks the command's exit code and lines, loads the game on the
 * same copy, and either expects a refusal or hands the game to the row's Stands. The remaining
 * tests cover the shipped content, the preview scene and small scenes built with GameFixture.
 */
using System.Text.Json.Nodes;
using RingRun.Director;
using RingRun.Engine;
using RingRun.Flow;
using RingRun.Presentation;
using RingRun.Progress;
using RingRun.Testing;
using RingRun.Tools;

namespace RingRun.Tests.Tools;

/// <summary>
/// The content check and the game's start are one load: every fault the check reports, the
/// game logs with the same words and plays around by leaving out the faulty value, or, where
/// nothing playable is left, refuses to start with the same words; content the check passes starts.
/// </summary>
public class ContentCheckTests
{
    /// <summary>
    /// Runs the command in-process. Blank lines and surrounding white space are dropped, so the
    /// result can be compared line by line with the faults the game holds.
    /// </summary>
    private static (int Code, string[] Lines) Run(string dir)
    {
        var output = new StringWriter();
        var code = ContentCheckCommand.Run(dir, output);
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    /// <summary>
    /// The baseline for the damaged copies: shipped content gives exit code 0 and a single line,
    /// and the game shows no notice. Adding or removing a shipped biom means changing the 9 in the
    /// pattern.
    /// </summary>
    [Fact]
    public void TheShippedContentPassesWithOneSummaryLineAndTheGameStarts()
    {
        var (code, lines) = Run(GameBoot.FindContentDir());
        Assert.Equal(0, code);
        var summary = Assert.Single(lines);
        Assert.Matches(@"^content: no faults in 9 bioms, \d+ scenarios, \d+ templates and a scene of \d+ objects and \d+ states$", summary);
        var g = HeadlessGame.Load(GameBoot.FindContentDir());
        g.Step(2);
        Assert.Empty(g.Scene.ContentFaults);
        Assert.Equal("", FaultsLine(g));
    }

    /// <summary>The menu's line about faults, as shown (empty when hidden).</summary>
    private static string FaultsLine(HeadlessGame g)
    {
        var line = g.Scene.FindByPath("UI/MenuScreen/ContentFaults")!;
        // Text left in a hidden label does not count, so an empty result means the player sees
        // nothing.
        return line.ActiveInHierarchy ? line.GetComponent<TextLabel>()!.Text : "";
    }

    /// <summary>A copy of the shipped content with one fault in it.</summary>
    private sealed class DamagedCopy : IDisposable
    {
        public DamagedCopy()
        {
            // The copy sits in a subfolder named content because the expected lines begin with
            // "content/"; Dispose therefore deletes its parent.
            Root = Path.Combine(Directory.CreateTempSubdirectory("ringrun-damaged-").FullName, "content");
            Copy(GameBoot.FindContentDir(), Root);
        }

        public string Root { get; }

        public void Dispose()
        {
            try { Directory.Delete(Path.GetDirectoryName(Root)!, true); } catch (IOException) { }
        }

        public string Text(string file) => File.ReadAllText(Path.Combine(Root, file));

        /// <summary>
        /// Edits the raw text, for faults a parsed tree cannot carry, such as a key given twice, or
        /// where the exact spelling of a number matters. It replaces every occurrence.
        /// </summary>
        public void Replace(string file, string from, string to)
        {
            var text = Text(file);
            // Without this a change in the shipped content would make the replacement do nothing,
            // and the test would fail later with a misleading message.
            Assert.True(text.Contains(from), $"{file} no longer holds {from}");
            File.WriteAllText(Path.Combine(Root, file), text.Replace(from, to));
        }

        /// <summary>Changes the file's JSON; the edit returns the JSON path of what it changed.</summary>
        public string Edit(string file, Func<JsonNode, string> edit)
        {
            // The file is parsed and written out again whole, so its layout changes; only the edit
            // changes its meaning.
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
        // Searches depth first in document order, testing an object before its children. The path
        // grows on the way down, as in "$.objects[3].components[0]", and matches the form used in
        // the fault lines.
        if (node is JsonObject o)
        {
            if (o[member] is JsonValue v && v.TryGetValue<string>(out var s) && s == value) return (o, path);
            foreach (var (k, child) in o)
                if (child != null && TryFind(child, member, value, $"{path}.{k}") is { } hit) return hit;
        }
        else if (node is JsonArray a)
            for (var i = 0; i < a.Count; i++)
                if (a[i] != null && TryFind(a[i]!, member, value, $"{path}[{i}]") is { } hit) return hit;
        // Thrown at every dead end of the search; TryFind turns it into null so the loop goes on
        // to the next child. It reaches the caller only when the whole tree has no match.
        throw new InvalidOperationException($"nothing has {member} = {value}");
    }

    private static (JsonObject, string)? TryFind(JsonNode node, string member, string value, string path)
    {
        try { return Find(node, member, value, path); }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>
    /// Lies beside the copies and not within one, so a link to it really leaves the content folder.
    /// </summary>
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
        "a manager missing", "a manager twice", "a message too long for its label", "no scene file", "a scene file that is not JSON",
        "no state graph", "no state to start in", "no avatars",
    };

    /// <summary>What the damage must leave: the faulty value's stand-in in the started game, or null when nothing playable is left and the game refuses.</summary>
    private sealed record Row(string File, string Path, string Name, Action<HeadlessGame>? Stands);

    private const string Scene = "scene.json";

    /// <summary>
    /// The damage is done while the Row is being built, since Edit runs as one of its arguments.
    /// Stands is only stored and runs later against the started game, so anything it compares with
    /// must be captured here. A null Stands means the game must refuse to start.
    /// </summary>
    private static Row Damage(DamagedCopy copy, string fault)
    {
        const string scene = Scene;
        // Loaded from the undamaged folder, as the source of shipped values for the rows that
        // compare with them.
        var shipped = GameBoot.LoadContent(GameBoot.FindContentDir());
        switch (fault)
        {
            // The path points at the faulty member itself, so the edit appends ".OnClick" to the
            // path of the object that holds it.
            case "a button's operation misspelt":
                return new(scene, copy.Edit(scene, r => { var (o, p) = Find(r, "OnClick", "MenuUI.StartButton"); o["OnClick"] = "MenuUI.StartButtn"; return p + ".OnClick"; }), "StartButtn",
                    g => Unbound(g, "UI/MenuScreen/StartButton"));
            case "a transition on a trigger no code fires":
                return new(scene, copy.Edit(scene, r => { var (o, p) = Find(r, "trigger", "Death"); o["trigger"] = "Deth"; return p + ".trigger"; }), "\"Deth\"",
                    g => OneTransitionLess(g, t => t.Trigger == "Deth"));
            // Only the hook is dropped; the state itself stays, and the game can still enter Menu.
            case "a state hook type misspelt":
                return new(scene, copy.Edit(scene, r => { var (o, p) = Find(r, "type", "MenuState"); o["type"] = "MenuStat"; return p + ".type"; }), "\"MenuStat\"",
                    g => Assert.Empty(g.Scene.StateMachine!.FindState("Menu")!.Hooks));
            // Find takes the first PausePressed transition, the one leaving Tutorial. The row
            // names that origin so that PausePressed transitions from other states may remain.
            case "a transition to a state that does not exist":
                return new(scene, copy.Edit(scene, r => { var (o, p) = Find(r, "trigger", "PausePressed"); o["to"] = "Paused"; return p + ".to"; }), "\"Paused\"",
                    g => OneTransitionLess(g, t => t.Trigger == "PausePressed" && t.From?.Name == "Tutorial"));
            case "no transitions at all":
                return new(scene, copy.Edit(scene, r => { r["stateMachine"]!["transitions"] = new JsonArray(); return "$.stateMachine.transitions"; }), "at least one", null);
            case "a value of the wrong type in the state graph":
                return new(scene, copy.Edit(scene, r => { var (o, p) = Find(r, "trigger", "Win"); o["from"] = 5; return p + ".from"; }), "expected a text",
                    g => OneTransitionLess(g, t => t.Trigger == "Win"));
            // Renaming "coin" leaves that sound without an entry. The fault is the absence, so the
            // line names "coin" and points at the list: cutting at the last '[' turns a path
            // ending in "[3]" into the path of the array.
            case "a sound misspelt":
                return new(scene, copy.Edit(scene, r => { var (o, p) = Find(r, "name", "coin"); o["name"] = "coins"; return p[..p.LastIndexOf('[')]; }), "\"coin\"",
                    g =>
                    {
                        // The missing sound must write nothing, while the bump sound still writes
                        // one; the second half shows that the audio as a whole is working.
                        var written = g.Scene.Audio.Written;
                        AudioManager.Instance.PlaySound(AudioManager.Coin);
                        Assert.Equal(written, g.Scene.Audio.Written);
                        AudioManager.Instance.PlaySound(AudioManager.Bump);
                        Assert.Equal(written + 1, g.Scene.Audio.Written);
                    });
            // The arc stays in the lesson with no template; it is not removed from the list.
            case "a missing template in a tutorial lesson":
                return new("scenarios/tutorial-force.json", copy.Edit("scenarios/tutorial-force.json", r => { r["arcs"]![0]!["arcPrefab"] = "arc-tutorial-forse"; return "$.arcs[0].arcPrefab"; }), "\"arc-tutorial-forse\"",
                    g => Assert.Null(g.Scene.Content.Find<Scenario>("tutorial-force")!.arcs[0].arcPrefab));
            // A null where settings are required gives a complete set of defaults, not a null that
            // would fail when the system runs.
            case "a particle system without its Main":
                return new("templates/avatar-comet.json", copy.Edit("templates/avatar-comet.json", r => { var (o, p) = Find(r, "type", "ParticleSystem"); o["Main"] = null; return p + ".Main"; }), "not null",
                    g => Assert.Equivalent(new ParticleMainSettings(), Particles(g, "avatar-comet").Main));
            case "a biom without containers":
                return new("bioms/1-dawn.json", copy.Edit("bioms/1-dawn.json", r => { r["containers"] = null; return "$.containers"; }), "not null",
                    g => Assert.Empty(Dawn(g).containers));
            // The largest float is about 3.4e38, so 1e39 is valid JSON that the field cannot hold.
            // The value is left out and timeForStart stays 0.
            case "a number too large for a float":
                copy.Replace("bioms/1-dawn.json", "\"timeForStart\": 3.0", "\"timeForStart\": 1e39");
                return new("bioms/1-dawn.json", "$.timeForStart", "1e39", g => Assert.Equal(0f, Dawn(g).timeForStart));
            case "a sprite outside the folder without an extension":
                return new("templates/arc-1gap-coins.json", copy.Edit("templates/arc-1gap-coins.json", r => { var (o, p) = Find(r, "Sprite", "sprites/coin.png"); o["Sprite"] = "../../../etc/passwd"; return p + ".Sprite"; }), "outside the content folder",
                    g => LeftOut(g, "arc-1gap-coins", "Sprite"));
            // The path is empty because the fault concerns the file and no value within it. The
            // file is not loaded, so no template of that name exists.
            case "a symbolic link out of the folder":
                File.WriteAllText(Outside, "{ \"name\": \"Elsewhere\" }");
                File.CreateSymbolicLink(Path.Combine(copy.Root, "templates", "elsewhere.json"), Outside);
                return new("templates/elsewhere.json", "", "symbolic link", g => Assert.Null(g.Scene.Content.FindTemplate("elsewhere")));
            // The first value, 0.85, stands and the 9 is ignored. JSON readers often keep the
            // last, so this pins down the choice.
            case "a key given twice":
                copy.Replace("bioms/1-dawn.json", "\"timeScale\": 0.85,", "\"timeScale\": 0.85, \"timeScale\": 9,");
                return new("bioms/1-dawn.json", "$.timeScale", "\"timeScale\"", g => Assert.Equal(0.85f, Dawn(g).timeScale));
            // Only the one value falls back to its default; the checks below confirm that the rest
            // of Main still comes from the template.
            case "an emission rate that never ends":
                return new("templates/avatar-comet.json", copy.Edit("templates/avatar-comet.json", r => { var (o, p) = Find(r, "type", "ParticleSystem"); o["Main"]!["EmissionRate"] = 1e9; return p + ".Main.EmissionRate"; }), "out of range",
                    g =>
                    {
                        var main = Particles(g, "avatar-comet").Main;
                        Assert.Equal(new ParticleMainSettings().EmissionRate, main.EmissionRate);
                        // The rest of Main is the template's own.
                        var (shippedSystem, _) = Find(JsonNode.Parse(File.ReadAllText(Path.Combine(GameBoot.FindContentDir(), "templates/avatar-comet.json")))!, "type", "ParticleSystem");
                        // Read from the shipped JSON and not written here as a number, so retuning
                        // the template does not break the test.
                        Assert.Equal((int)shippedSystem["Main"]!["MaxParticles"]!, main.MaxParticles);
                    });
            // Unlike 1e39, 3e38 fits in a float, so it is the allowed range that rejects it. The
            // default here is 1, not 0.
            case "a time scale too large":
                copy.Replace("bioms/1-dawn.json", "\"timeScale\": 0.85", "\"timeScale\": 3e38");
                return new("bioms/1-dawn.json", "$.timeScale", "out of range", g => Assert.Equal(1f, Dawn(g).timeScale));
            // The line must quote the offending number, and int.MaxValue is 2147483647.
            case "room for too many particles":
                return new("templates/avatar-comet.json", copy.Edit("templates/avatar-comet.json", r => { var (o, p) = Find(r, "type", "ParticleSystem"); o["Main"]!["MaxParticles"] = int.MaxValue; return p + ".Main.MaxParticles"; }), "2147483647",
                    g => Assert.Equal(new ParticleMainSettings().MaxParticles, Particles(g, "avatar-comet").Main.MaxParticles));
            // The serializer writes the NUL as an escape, so the file stays valid JSON and it is
            // the value that is faulty.
            case "a NUL in a file name":
                return new("templates/arc-1gap-coins.json", copy.Edit("templates/arc-1gap-coins.json", r => { var (o, p) = Find(r, "Sprite", "sprites/coin.png"); o["Sprite"] = "sprites/coin\0.png"; return p + ".Sprite"; }), "control character",
                    g => LeftOut(g, "arc-1gap-coins", "Sprite"));
            // Losing the control name takes away the key, not the button: it keeps its operation,
            // so it does not count as unbound.
            case "a control misspelt":
                return new(scene, copy.Edit(scene, r => { var (o, p) = Find(r, "Control", "force"); o["Control"] = "forse"; return p + ".Control"; }), "\"forse\"",
                    g =>
                    {
                        var force = g.Scene.FindByPath("UI/GamePlayScreen/ForceButton")!.GetComponent<Button>()!;
                        Assert.Equal("", force.Control);
                        Assert.False(force.IsUnbound);
                    });
            // Find changes only the first slot's button; Slot1, which has the same operation spelt
            // correctly, must still be bound.
            case "an own-object operation misspelt":
                return new(scene, copy.Edit(scene, r => { var (o, p) = Find(r, "OnClick", ".Slot.SetCurrentAvatar"); o["OnClick"] = ".Slot.SetCurrentAvatr"; return p + ".OnClick"; }), "\"SetCurrentAvatr\"",
                    g =>
                    {
                        Unbound(g, "UI/AvatarsScreen/Grid/Slot0");
                        Assert.False(g.Scene.FindByPath("UI/AvatarsScreen/Grid/Slot1")!.GetComponent<Button>()!.IsUnbound);
                    });
            // The faulty slot becomes null and keeps its place, so the scenarios after it do not
            // move up.
            case "a scenario slot naming nothing":
                return new("bioms/1-dawn.json", copy.Edit("bioms/1-dawn.json", r => { r["containers"]![0]!["scenarios"]![0] = "warmup-singel"; return "$.containers[0].scenarios[0]"; }), "\"warmup-singel\"",
                    g =>
                    {
                        var scenarios = Dawn(g).containers[0].scenarios;
                        Assert.Null(scenarios[0]);
                        // The two lists come from separate loads and hold different objects, so
                        // they are compared by asset name.
                        Assert.Equal(Dawn(shipped).containers[0].scenarios.Skip(1), scenarios.Skip(1), (a, b) => a?.AssetName == b?.AssetName);
                    });
            // The path returned by the edit is ignored: something absent has no place of its own,
            // so the line points at the list of objects.
            case "a manager missing":
                copy.Edit(scene, r => { var (o, p) = Find(r, "type", "AudioManager"); ((JsonArray)o.Parent!).Remove(o); return p; });
                return new(scene, "$.objects", "no AudioManager", null);
            case "a manager twice":
                // A JsonNode can have only one parent, so the second manager must be a clone.
                copy.Edit(scene, r => { var (o, p) = Find(r, "type", "ScoreManager"); ((JsonArray)o.Parent!).Add(o.DeepClone()); return p; });
                return new(scene, "$.objects", "2 ScoreManagers", g => Assert.Same(ScoreManager.Instance, Assert.Single(g.FindAll<ScoreManager>())));
            // The message is kept in full, unlike the faulty values that are left out: it is
            // reported, yet the game still shows it.
            case "a message too long for its label":
                const string longMessage = "The first light of the morning comes over the hills, and the rings begin to turn ever faster";
                // The current message is taken from the loaded content, so rewording it in the
                // shipped file does not break this row.
                copy.Replace("bioms/1-dawn.json", "\"message\": \"" + Dawn(shipped).message + "\"", "\"message\": \"" + longMessage + "\"");
                // Drawing shrinks it to fit; the check says it would be too small to read.
                return new("bioms/1-dawn.json", "$.message", "below the smallest readable", g => Assert.Equal(longMessage, Dawn(g).message));
            case "no scene file":
                File.Delete(Path.Combine(copy.Root, scene));
                return new(scene, "", "scene file not found", null);
            // The first 200 characters are not a complete document. The expected name is empty,
            // which any line contains, so only the file and the path are checked.
            case "a scene file that is not JSON":
                File.WriteAllText(Path.Combine(copy.Root, scene), copy.Text(scene)[..200]);
                return new(scene, "$", "", null);
            case "no state graph":
                return new(scene, copy.Edit(scene, r => { ((JsonObject)r).Remove("stateMachine"); return "$"; }), "no state graph", null);
            case "no state to start in":
                return new(scene, copy.Edit(scene, r => { r["stateMachine"]!["entry"] = "Menus"; return "$.stateMachine.entry"; }), "\"Menus\"", null);
            case "no avatars":
                return new(scene, copy.Edit(scene, r => { var (o, p) = Find(r, "type", "AvatarsManager"); o["_avatarsPrefabs"] = new JsonArray(); return p + "._avatarsPrefabs"; }), "no avatars", null);
        }
        // Reached when a name is listed in Faults without a case here.
        throw new ArgumentException(fault);
    }

    private static Biom Dawn(HeadlessGame g) => Dawn(g.Scene.Content);
    private static Biom Dawn(ContentLibrary content) => content.Find<Biom>("1-dawn")!;

    /// <summary>
    /// Builds the template in the running scene, so the settings are examined as the game would use
    /// them. Inactive objects are searched too.
    /// </summary>
    private static ParticleSystem Particles(HeadlessGame g, string template) =>
        g.Scene.Instantiate(g.Scene.Content.FindTemplate(template)!).GetComponentInChildren<ParticleSystem>(includeInactive: true)!;

    /// <summary>The control is shown dimmed and does nothing: it is bound to no operation.</summary>
    private static void Unbound(HeadlessGame g, string path)
    {
        var button = g.Scene.FindByPath(path)!.GetComponent<Button>()!;
        Assert.True(button.IsUnbound);
        Assert.Equal("", button.OnClick);
        // Switched on by hand so that CanUse can be false only for want of an operation, not
        // because the button was disabled.
        button.Interactable = true;
        Assert.False(button.CanUse);
    }

    /// <summary>
    /// The count shows that exactly one transition was lost, and the predicate that it was the
    /// damaged one; either alone would let a wrong removal pass.
    /// </summary>
    private static void OneTransitionLess(HeadlessGame g, Func<Transition, bool> dropped)
    {
        var shipped = HeadlessShippedTransitions.Value;
        var now = g.Scene.StateMachine!.Transitions;
        Assert.Equal(shipped - 1, now.Count);
        Assert.DoesNotContain(now, t => dropped(t));
    }

    /// <summary>
    /// Counted from the shipped content at first use and then shared by the rows that need it, so
    /// the number is not fixed in the test.
    /// </summary>
    private static readonly Lazy<int> HeadlessShippedTransitions = new(() =>
    {
        var content = GameBoot.LoadContent(GameBoot.FindContentDir());
        return content.StateGraph!.Transitions.Count;
    });

    /// <summary>No value of that member reaches any object the template makes: the field keeps the code's default.</summary>
    private static void LeftOut(HeadlessGame g, string template, string member)
    {
        var built = g.Scene.Instantiate(g.Scene.Content.FindTemplate(template)!);
        var shippedValues = new List<string>();
        // Reads the member from every component that has a property of that name, whatever its
        // type. Despite its name the list holds the values of the object just built from the
        // damaged copy.
        foreach (var c in Components(built))
            if (c.GetType().GetProperty(member) is { } p && p.GetValue(c) is string v) shippedValues.Add(v);
        // An empty list would satisfy the next check without proving anything.
        Assert.NotEmpty(shippedValues);
        Assert.DoesNotContain(shippedValues, v => v.Contains("passwd", StringComparison.Ordinal) || v.Contains('\0'));
        // Other components may keep their proper sprite, but at least one must show the empty
        // default where the faulty value was.
        Assert.Contains("", shippedValues);
    }

    /// <summary>
    /// Yields the object's own components first and then those of its children, to any depth.
    /// </summary>
    private static IEnumerable<Component> Components(GameObject obj)
    {
        foreach (var c in obj.Components) yield return c;
        foreach (var child in obj.Transform.Children)
            foreach (var c in Components(child.GameObject)) yield return c;
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void EachFaultFailsTheCheckWithFilePathAndNameAndTheGameLogsItAndPlaysWithoutTheValue(string fault)
    {
        using var copy = new DamagedCopy();
        // The copy must be damaged before either load, and must outlive both.
        var row = Damage(copy, fault);

        var (code, lines) = Run(copy.Root);

        Assert.True(code == 1, $"{fault}: exit {code}\n{string.Join("\n", lines)}");
        // A fault of the file as a whole has no JSON path, and its line goes straight from the
        // file name to the message.
        var where = row.Path.Length == 0 ? $"content/{row.File}: " : $"content/{row.File}: {row.Path}: ";
        // Any matching line will do, since one damage can cause further faults elsewhere.
        Assert.True(lines.Any(l => l.StartsWith(where, StringComparison.Ordinal) && l.Contains(row.Name, StringComparison.Ordinal)),
            $"{fault}: no line at {where} naming {row.Name}:\n{string.Join("\n", lines)}");
        if (row.Stands == null)
        {
            var error = Assert.Throws<ContentLoadException>(() => HeadlessGame.Load(copy.Root, seed: 1));
            // Compares text and order, so the refusal has to list the same faults as the check,
            // not just the one that stopped it.
            Assert.Equal(lines, error.Errors.Select(e => e.ToString()));
            // At least one fault must be marked unplayable; the others may be faults the game
            // could have played around.
            Assert.Contains(error.Errors, e => e.Unplayable);
            // "   at " begins a line of a .NET stack trace, which must not show in a message meant
            // for the designers of content.
            Assert.DoesNotContain("   at ", error.Message);
            return;
        }
        var g = HeadlessGame.Load(copy.Root, seed: 1);
        // Loaded from the same folder, the game must hold the same faults in the same order as the
        // check printed.
        Assert.Equal(lines, g.Scene.ContentFaults.Select(e => e.ToString()));
        foreach (var line in lines) Assert.Contains("error: " + line, g.Log);
        g.Step(2);
        // The game has to reach its menu in spite of the fault before the row looks at what stands
        // in for the value.
        Assert.True(g.Scene.StateMachine!.IsIn("Menu"), $"{fault}: the game is in {g.Where}");
        // The notice is worked out from the number of lines, so it must count every fault, not
        // only the one planted.
        Assert.Equal(ContentFaultsNotice.Text(lines.Length), FaultsLine(g));
        row.Stands(g);
    }

    [Fact]
    public void TheCheckCoversThePreviewSceneToo()
    {
        using var copy = new DamagedCopy();
        var path = copy.Edit("preview.json", r =>
        {
            var (player, p) = Find(r, "name", "Player");
            var components = (JsonArray)player["components"]!;
            // Appended at the end, so the new component's index is Count - 1 once it has been
            // added.
            components.Add(new JsonObject { ["type"] = "Button", ["OnClick"] = "ScenarioEditor.Recreat" });
            return $"{p}.components[{components.Count - 1}].OnClick";
        });

        var (code, lines) = Run(copy.Root);
        // The preview's loader reports the same fault in its error text, so a designer sees the
        // same words from either tool.
        var (_, previewError) = PreviewBoot.Load(copy.Root, "coin-gates");

        Assert.Equal(1, code);
        var line = Assert.Single(lines);
        Assert.StartsWith($"content/preview.json: {path}: \"ScenarioEditor.Recreat\"", line);
        Assert.Contains(line, previewError);
        // The game itself does not read the preview scene.
        HeadlessGame.Load(copy.Root);
    }

    /// <summary>
    /// Two kinds of line are expected: faults found in files, with their JSON path, and then empty
    /// places found by walking bioms, containers, scenarios and arcs. A misspelt name appears in
    /// both; a null appears only in the walk, because the file itself is well formed.
    /// </summary>
    [Fact]
    public void MissingReferencesAreListedByAddressWithTheNameThatNamedNothing()
    {
        using var fx = new GameFixture();
        // Arc 0 has no template and arc 3 names one that does not exist. The two between are
        // sound, which shows that the numbers in the addresses are positions, starting at 0.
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
        // Slot 2 is null and slot 3 names nothing; "T" is complete and must produce no line.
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
        // The manager is made outside any scene, so its private list of bioms has to be filled
        // through reflection before it can walk them.
        typeof(RingRun.Director.GamePlayManager).GetField("_bioms", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(director, new List<RingRun.Director.Biom?> { GameBoot.LoadContent(fx.Root).Find<RingRun.Director.Biom>("b") });
        // The same four addresses as above in the same order, without the reasons.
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
        // Written as raw text because the value has the wrong type: a word where a number belongs.
        fx.Write("scenarios/broken.json", """{ "delayBeforeScenario": "soon", "arcs": [] }""");
        // "Empty" asks for two iterations of no scenarios, which is well-formed JSON but breaks a
        // rule of play, so it is reported by address and not by file.
        fx.Biom("b", new { biomName = "B", containers = new object[]
        {
            new { name = "Empty", scenarios = Array.Empty<string>(), iterationsCount = 2 },
            new { name = "C", scenarios = new[] { "curve", "broken" }, iterationsCount = 1 },
        } });
        fx.Bioms("b", "missing-biom").WriteScene();
        var (code, lines) = Run(fx.Root);
        Assert.Equal(1, code);
        // Collection demands exactly these four lines in this order: file faults first, then
        // broken rules. The slot naming "broken" adds no line of its own, because that scenario
        // still loads without its faulty value.
        Assert.Collection(lines,
            l => Assert.StartsWith("content/scenarios/broken.json: $.delayBeforeScenario: expected a number", l),
            l => Assert.Equal("content/scene.json: $.objects[1].components[0]._bioms[1]: no biom named \"missing-biom\"", l),
            l => Assert.StartsWith("/B/Empty: iterationsCount is 2", l),
            l => Assert.StartsWith("/B/C/curve/arc#0: the grow base reaches 1", l));
    }
}
