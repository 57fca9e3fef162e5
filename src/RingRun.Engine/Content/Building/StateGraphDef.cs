namespace RingRun.Engine;

/// <summary>
/// The state graph as the scene file describes it, read and checked once; each scene load
/// builds its own machine from it, with hooks of its own (a hook may remember things).
/// </summary>
public sealed class StateGraphDef
{
    public sealed record Hook(Type Type, List<FieldValue> Fields);
    public sealed record State(string Name, List<Hook> Hooks);
    public sealed record Link(string? From, string To, string Trigger);

    public string Name { get; set; } = "states";
    public List<State> States { get; } = new();
    public string? Entry { get; set; }
    public List<(string Name, int Value)> Integers { get; } = new();
    public List<Link> Transitions { get; } = new();

    public StateMachine Build(ContentLibrary content, Scene scene)
    {
        var machine = new StateMachine(Name, scene);
        foreach (var s in States)
        {
            var state = machine.AddState(s.Name);
            foreach (var h in s.Hooks)
            {
                var hook = (StateHook)Activator.CreateInstance(h.Type, nonPublic: true)!;
                foreach (var f in h.Fields) f.Set(hook, f.Read(content));
                state.Hooks.Add(hook);
            }
        }
        if (Entry != null && machine.FindState(Entry) is { } entry) machine.Entry = entry;
        foreach (var (name, value) in Integers) machine.DeclareInteger(name, value);
        foreach (var t in Transitions)
        {
            var to = machine.FindState(t.To);
            if (to == null) continue;
            machine.AddTransition(t.From == null ? null : machine.FindState(t.From), to, t.Trigger);
        }
        return machine;
    }
}
