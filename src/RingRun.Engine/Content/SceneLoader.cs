/*
 * Builds a runnable scene from loaded content in a fixed order: refuse faulty content, reset
 * statics, build the objects, read the state graph, then wake the objects. The graph reader turns
 * the "stateMachine" JSON into states with their hooks, then the entry, integers and transitions.
 * It collects faults in a list rather than throwing for them, and the loader decides whether they
 * stop the load.
 */
using System.Text.Json;

namespace RingRun.Engine;

/// <summary>Options of a scene load beyond its content.</summary>
/// <param name="BuildDespiteErrors">Build what did load even when some content is faulty: for checking tools only.</param>
public sealed record SceneOptions(int? Seed = null, string? DataDirectory = null, bool EditorPreview = false, bool BuildDespiteErrors = false);

/// <summary>
/// Turns loaded content into a running scene: clears the statics of any earlier scene,
/// constructs every object and component, applies the field values, builds the state
/// graph, then wakes everything (Awake all, OnEnable all); Starts run before the first frame.
/// </summary>
public static class SceneLoader
{
    public static Scene Load(ContentLibrary content, SceneOptions? options = null)
    {
        options ??= new SceneOptions();
        // Checked before the statics are reset, so a load refused here leaves the state of an
        // earlier scene as it was.
        if (content.HasErrors && !options.BuildDespiteErrors) throw new ContentLoadException(content.Errors);
        StaticState.Reset(content.Setup.Assemblies);
        var scene = new Scene(content, options.Seed) { DataDirectory = options.DataDirectory, IsEditorPreview = options.EditorPreview };
        var batch = new List<GameObject>();
        ObjectBuilder.BuildScene(scene, content.SceneObjects, batch);
        if (content.SceneSections.TryGetValue("stateMachine", out var graph))
        {
            // Faults of the graph come to light only now, after the statics were reset and the
            // objects built, so throwing here abandons the new scene before anything wakes.
            var errors = new List<ContentError>();
            scene.StateMachine = StateGraphReader.Read(content, graph, scene.Log, errors);
            if (errors.Count > 0 && !options.BuildDespiteErrors) throw new ContentLoadException(errors);
        }
        // Waking comes last so that Awake and OnEnable code finds every object built and the state
        // machine in place.
        scene.Wake(batch);
        return scene;
    }
}

/// <summary>Reads the "stateMachine" section of the scene file.</summary>
internal static class StateGraphReader
{
    /// <summary>
    /// Returns a machine even when it adds errors: a faulty entry is skipped and reading goes on,
    /// so one load reports many faults. States must be read first, because the entry and the
    /// transitions look them up by name.
    /// </summary>
    public static StateMachine Read(ContentLibrary content, JsonElement e, Log log, List<ContentError> errors)
    {
        var file = content.Setup.SceneFile;
        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "states";
        var machine = new StateMachine(name, log);
        // Hooks are found by simple type name, case-sensitive and without namespace. If two
        // assemblies hold hooks of the same name, the one scanned later replaces the earlier.
        var hookTypes = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var asm in content.Setup.Assemblies)
            foreach (var t in asm.GetTypes())
                if (!t.IsAbstract && typeof(StateHook).IsAssignableFrom(t)) hookTypes[t.Name] = t;

        if (e.TryGetProperty("states", out var states) && states.ValueKind == JsonValueKind.Array)
        {
            var i = 0;
            foreach (var s in states.EnumerateArray())
            {
                // The index advances before any check can skip the state, so the reported address
                // matches the place in the file even after faulty states.
                var at = $"$.stateMachine.states[{i++}]";
                if (!s.TryGetProperty("name", out var sn) || sn.ValueKind != JsonValueKind.String) { errors.Add(new(file, at, "a state needs a \"name\"")); continue; }
                // The first state of a name is kept; a second is reported and dropped together
                // with its hooks.
                if (machine.FindState(sn.GetString()!) != null) { errors.Add(new(file, at + ".name", $"two states are named \"{sn.GetString()}\"")); continue; }
                var state = machine.AddState(sn.GetString()!);
                if (!s.TryGetProperty("hooks", out var hooks)) continue;
                var j = 0;
                foreach (var h in hooks.EnumerateArray())
                {
                    var hat = $"{at}.hooks[{j++}]";
                    // An unknown hook type drops just that hook. The state was added already, so
                    // transitions to it still resolve.
                    if (!h.TryGetProperty("type", out var ht) || ht.ValueKind != JsonValueKind.String || !hookTypes.TryGetValue(ht.GetString()!, out var type))
                    {
                        errors.Add(new(file, hat + ".type", $"unknown state hook \"{(h.TryGetProperty("type", out var x) ? x.ToString() : "")}\""));
                        continue;
                    }
                    // nonPublic lets a hook keep its parameterless constructor private.
                    var hook = (StateHook)Activator.CreateInstance(type, nonPublic: true)!;
                    foreach (var p in h.EnumerateObject())
                    {
                        if (p.Name == "type") continue;
                        // Finds public properties only, with exact case, and needs a setter;
                        // public fields are reported as unknown.
                        var member = type.GetProperty(p.Name);
                        if (member == null || member.SetMethod == null) { errors.Add(new(file, $"{hat}.{p.Name}", $"unknown field \"{p.Name}\" of {type.Name}")); continue; }
                        // A value that doesn't fit the property's type becomes an error at that
                        // property. The hook keeps its default there and is still added to the
                        // state.
                        try { member.SetValue(hook, p.Value.Deserialize(member.PropertyType, content.JsonOptions)); }
                        catch (JsonException ex) { errors.Add(new(file, $"{hat}.{p.Name}", ex.Message)); }
                    }
                    state.Hooks.Add(hook);
                }
            }
        }
        if (e.TryGetProperty("entry", out var entry) && entry.ValueKind == JsonValueKind.String)
        {
            var s = machine.FindState(entry.GetString()!);
            if (s == null) errors.Add(new(file, "$.stateMachine.entry", $"no state named \"{entry.GetString()}\""));
            else machine.Entry = s;
        }
        // A fraction such as 2.5, or a number beyond the 32-bit range such as 3000000000, is
        // reported and the integer is not declared.
        if (e.TryGetProperty("integers", out var ints) && ints.ValueKind == JsonValueKind.Object)
            foreach (var p in ints.EnumerateObject())
                if (p.Value.TryGetInt32(out var v)) machine.DeclareInteger(p.Name, v);
                else errors.Add(new(file, $"$.stateMachine.integers.{p.Name}", "expected a whole number"));
        if (e.TryGetProperty("transitions", out var trs) && trs.ValueKind == JsonValueKind.Array)
        {
            var i = 0;
            foreach (var t in trs.EnumerateArray())
            {
                var at = $"$.stateMachine.transitions[{i++}]";
                var from = t.TryGetProperty("from", out var f) ? f.GetString() : null;
                var to = t.TryGetProperty("to", out var tt) ? tt.GetString() : null;
                var trigger = t.TryGetProperty("trigger", out var tg) ? tg.GetString() : null;
                // A missing "from" and "*" both give a null source, which is passed on as a
                // transition tied to no particular state.
                var fromState = from is null or "*" ? null : machine.FindState(from);
                var toState = to == null ? null : machine.FindState(to);
                // Tells a misspelt source from an intended null one: without this test, "from":
                // "Mneu" would become a transition with no source state instead of an error.
                if (from is not (null or "*") && fromState == null) { errors.Add(new(file, at + ".from", $"no state named \"{from}\"")); continue; }
                if (toState == null) { errors.Add(new(file, at + ".to", $"no state named \"{to}\"")); continue; }
                if (string.IsNullOrEmpty(trigger)) { errors.Add(new(file, at + ".trigger", "a transition needs a trigger")); continue; }
                machine.AddTransition(fromState, toState, trigger);
            }
        }
        return machine;
    }
}
