/*
 * Turns the scene file's state graph into the StateGraphDef that machines are built from. Read
 * first collects the hook types and trigger names that the setup's assemblies declare, then goes
 * through the members, and only afterwards reads the states and, last, the transitions, because a
 * transition is checked against the states that were kept. Faults are added to the ContentLibrary
 * and reading goes on where it can. AddUnplayable is used where the game could not start or could
 * not leave its first state, AddError for the rest.
 */
using System.Reflection;
using System.Text.Json;

namespace RingRun.Engine;

/// <summary>
/// Reads and checks the "stateMachine" section of the scene file: every member of the kind it
/// must be, states named once, hooks of known types, transitions to states that exist on
/// triggers the code fires (constants marked <see cref="TriggerAttribute"/>), and at least one
/// transition, since a graph without any never leaves its first state. A faulty hook or
/// transition is left out; a graph with no state, no state to start in or no transition at all
/// leaves nothing playable.
/// </summary>
internal static class StateGraphReader
{
    public const string Section = "stateMachine";

    public static StateGraphDef? Read(ContentLibrary lib, string file, JsonElement e)
    {
        const string at = "$." + Section;
        if (e.ValueKind != JsonValueKind.Object) { lib.AddUnplayable(file, at, "expected an object with \"states\" and \"transitions\""); return null; }
        var graph = new StateGraphDef();
        var hookTypes = HookTypes(lib.Setup.Assemblies);
        var triggers = DeclaredTriggers(lib.Setup.Assemblies);
        // Set aside until the loop ends: the file may list "transitions" before "states", and the
        // checks need the states first.
        JsonElement? states = null, transitions = null;
        foreach (var p in e.EnumerateObject())
        {
            var pat = $"{at}.{p.Name}";
            switch (p.Name)
            {
                case "name":
                    if (Text(lib, file, pat, p.Value) is { } name) graph.Name = name;
                    break;
                case "entry":
                    // A value that is not text leaves Entry null, so it is reported once here and
                    // the check of the entry's name is skipped.
                    graph.Entry = Text(lib, file, pat, p.Value);
                    break;
                case "integers":
                    if (p.Value.ValueKind != JsonValueKind.Object) { lib.AddError(file, pat, "expected an object of whole numbers"); break; }
                    // TryGetInt32 refuses fractions and numbers outside 32 bits, so 1.5 and
                    // 3000000000 are reported and left out.
                    foreach (var i in p.Value.EnumerateObject())
                        if (i.Value.ValueKind == JsonValueKind.Number && i.Value.TryGetInt32(out var v)) graph.Integers.Add((i.Name, v));
                        else lib.AddError(file, $"{pat}.{i.Name}", "expected a whole number");
                    break;
                case "states": states = p.Value; break;
                case "transitions": transitions = p.Value; break;
                default: lib.AddError(file, pat, $"unknown member \"{p.Name}\" of the state graph"); break;
            }
        }

        if (states is not { ValueKind: JsonValueKind.Array } stateList || stateList.GetArrayLength() == 0)
            lib.AddUnplayable(file, at + ".states", "expected a list of states, at least one");
        else
        {
            var index = 0;
            foreach (var s in stateList.EnumerateArray()) ReadState(lib, file, $"{at}.states[{index++}]", s, graph, hookTypes);
        }
        // All is true for an empty list, so a named entry is also reported when no state was kept.
        // The second branch covers a non-empty list without a usable state when no entry is named.
        if (graph.Entry != null && graph.States.All(s => s.Name != graph.Entry))
            lib.AddUnplayable(file, at + ".entry", $"no state named \"{graph.Entry}\": the game has no state to start in");
        else if (graph.States.Count == 0 && states is { ValueKind: JsonValueKind.Array } named && named.GetArrayLength() > 0)
            lib.AddUnplayable(file, at + ".states", "no state can be used: the game has no state to start in");

        if (transitions is not { ValueKind: JsonValueKind.Array } linkList || linkList.GetArrayLength() == 0)
            lib.AddUnplayable(file, at + ".transitions", "expected a list of transitions, at least one: without any the game never leaves its first state");
        else
        {
            var index = 0;
            foreach (var t in linkList.EnumerateArray()) ReadTransition(lib, file, $"{at}.transitions[{index++}]", t, graph, triggers);
            // Reached with a non-empty list whose transitions were all refused; each has its own
            // fault already, and this one marks the whole graph as unplayable.
            if (graph.Transitions.Count == 0)
                lib.AddUnplayable(file, at + ".transitions", "no transition can be used: the game never leaves its first state");
        }
        // The graph is returned even when faults make it unplayable, so a caller must go by the
        // faults and not by a non-null result.
        return graph;
    }

    private static void ReadState(ContentLibrary lib, string file, string at, JsonElement s, StateGraphDef graph, Dictionary<string, Type> hookTypes)
    {
        if (s.ValueKind != JsonValueKind.Object) { lib.AddError(file, at, "expected a state object with \"name\""); return; }
        string? name = null;
        // Hooks are gathered before the name is checked, since members may come in any order;
        // their faults are reported even when the state is then dropped.
        var hooks = new List<StateGraphDef.Hook>();
        foreach (var p in s.EnumerateObject())
        {
            var pat = $"{at}.{p.Name}";
            switch (p.Name)
            {
                case "name": name = Text(lib, file, pat, p.Value); break;
                case "hooks":
                    if (p.Value.ValueKind != JsonValueKind.Array) { lib.AddError(file, pat, "expected a list of hooks"); break; }
                    var j = 0;
                    foreach (var h in p.Value.EnumerateArray())
                        if (ReadHook(lib, file, $"{pat}[{j++}]", h, hookTypes) is { } hook) hooks.Add(hook);
                    break;
                default: lib.AddError(file, pat, $"unknown member \"{p.Name}\" of a state"); break;
            }
        }
        if (name == null) { lib.AddError(file, at, "a state needs a \"name\""); return; }
        if (graph.States.Any(x => x.Name == name)) { lib.AddError(file, at + ".name", $"two states are named \"{name}\""); return; }
        graph.States.Add(new StateGraphDef.State(name, hooks));
    }

    /// <summary>
    /// Returns null only when the hook object or its type is unusable. A field that cannot be used
    /// is reported and skipped, and the hook keeps the default from its code.
    /// </summary>
    private static StateGraphDef.Hook? ReadHook(ContentLibrary lib, string file, string at, JsonElement h, Dictionary<string, Type> hookTypes)
    {
        if (h.ValueKind != JsonValueKind.Object) { lib.AddError(file, at, "expected a hook object with \"type\""); return null; }
        if (!h.TryGetProperty("type", out var tp) || tp.ValueKind != JsonValueKind.String) { lib.AddError(file, at + ".type", "a hook needs a \"type\""); return null; }
        var typeName = tp.GetString()!;
        if (!hookTypes.TryGetValue(typeName, out var type))
        {
            lib.AddError(file, at + ".type", $"no state hook named \"{typeName}\" (the hooks are {string.Join(", ", hookTypes.Keys.Order(StringComparer.Ordinal))})");
            return null;
        }
        var fields = new List<FieldValue>();
        foreach (var p in h.EnumerateObject())
        {
            if (p.Name == "type") continue;
            var pat = $"{at}.{p.Name}";
            var member = ContentValues.FindMember(type, p.Name, includePrivate: true, out var memberType);
            if (member == null) { lib.AddError(file, pat, $"unknown field \"{p.Name}\" of {type.Name}"); continue; }
            // True when the member is itself an object reference or a list whose elements are.
            // StateGraphDef.Build sets hook fields with Read alone and has no step that resolves
            // object paths, so a reference could not be filled.
            if (ContentValues.IsObjectReference(memberType!) || ContentValues.ListElement(memberType!) is { } el && ContentValues.IsObjectReference(el))
            {
                lib.AddError(file, pat, "a state hook cannot name scene objects: it reaches the scene it is given");
                continue;
            }
            if (ContentValues.Bind(lib, file, pat, member, memberType!, p.Value, null) is { } fv) fields.Add(fv);
        }
        return new StateGraphDef.Hook(type, fields);
    }

    private static void ReadTransition(ContentLibrary lib, string file, string at, JsonElement t, StateGraphDef graph, HashSet<string> triggers)
    {
        if (t.ValueKind != JsonValueKind.Object) { lib.AddError(file, at, "expected a transition object with \"to\" and \"trigger\""); return; }
        string? from = null, to = null, trigger = null;
        // Each change to false comes with a reported fault. Wrong kinds and unknown members end
        // the method before the name checks, so a "to" that is a number is not also reported as
        // missing.
        var ok = true;
        foreach (var p in t.EnumerateObject())
        {
            var pat = $"{at}.{p.Name}";
            switch (p.Name)
            {
                // A faulty "from" must refuse the transition: left as null it would read like "*".
                case "from": from = Text(lib, file, pat, p.Value); ok &= from != null; break;
                case "to": to = Text(lib, file, pat, p.Value); ok &= to != null; break;
                case "trigger": trigger = Text(lib, file, pat, p.Value); ok &= trigger != null; break;
                default: lib.AddError(file, pat, $"unknown member \"{p.Name}\" of a transition"); ok = false; break;
            }
        }
        if (!ok) return;
        // A missing "from" and "*" both give a null From, which Build passes on to AddTransition.
        // Done before the lookup below, so "*" is not searched for as a state.
        if (from == "*") from = null;
        if (from != null && graph.States.All(s => s.Name != from)) { lib.AddError(file, at + ".from", $"no state named \"{from}\""); ok = false; }
        if (to == null) { lib.AddError(file, at, "a transition needs \"to\""); ok = false; }
        else if (graph.States.All(s => s.Name != to)) { lib.AddError(file, at + ".to", $"no state named \"{to}\""); ok = false; }
        if (string.IsNullOrEmpty(trigger)) { lib.AddError(file, at + ".trigger", "a transition needs a trigger"); ok = false; }
        else if (!triggers.Contains(trigger))
        {
            lib.AddError(file, at + ".trigger", $"no trigger named \"{trigger}\" is fired by the game (the triggers are {string.Join(", ", triggers.Order(StringComparer.Ordinal))})");
            ok = false;
        }
        if (ok) graph.Transitions.Add(new StateGraphDef.Link(from, to!, trigger!));
    }

    /// <summary>
    /// Null means the wrong kind is already reported. An empty text is returned as it is, which is
    /// why the trigger is checked with IsNullOrEmpty.
    /// </summary>
    private static string? Text(ContentLibrary lib, string file, string at, JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String) return e.GetString();
        lib.AddError(file, at, $"expected a text, found {e.ValueKind.ToString().ToLowerInvariant()}");
        return null;
    }

    private static Dictionary<string, Type> HookTypes(IEnumerable<Assembly> assemblies)
    {
        // Keyed by the type's short name, which the file's "type" must match in case as well;
        // abstract hooks cannot be created and are passed over.
        var types = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var asm in assemblies)
            foreach (var t in asm.GetTypes())
                if (!t.IsAbstract && typeof(StateHook).IsAssignableFrom(t)) types[t.Name] = t;
        return types;
    }

    /// <summary>Every trigger the code fires: string constants marked <see cref="TriggerAttribute"/>.</summary>
    public static HashSet<string> DeclaredTriggers(IEnumerable<Assembly> assemblies)
    {
        // Collects the constants' values, not their names. IsLiteral takes const fields and passes
        // over static readonly ones, which have no raw constant to read.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var asm in assemblies)
            foreach (var t in asm.GetTypes())
                foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (f.IsLiteral && f.FieldType == typeof(string) && f.IsDefined(typeof(TriggerAttribute), false))
                        names.Add((string)f.GetRawConstantValue()!);
        return names;
    }
}
