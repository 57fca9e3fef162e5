namespace RingRun.Engine;

/// <summary>
/// States with hooks, moved between by one-shot triggers; integer parameters for hooks to
/// share. Evaluated once a frame after the routines, whatever the time scale. At most one
/// transition is taken per frame, the first in the list whose trigger is set; on it every exit
/// hook of the old state runs before any enter hook of the new one.
///
/// Taking a transition drops every other trigger set until then: a trigger the state did not
/// take must never act in a later state or run (two buttons pressed in one frame, a death on
/// the win screen). Triggers the entered state's hooks set stay. A trigger that no transition
/// of the current state takes stays set only until the state is left.
/// </summary>
public sealed class StateMachine
{
    private readonly Dictionary<string, MachineState> _states = new(StringComparer.Ordinal);
    private readonly List<Transition> _transitions = new();
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Log _log;
    private bool _started;

    public StateMachine(string name, Scene scene)
    {
        Name = name;
        Scene = scene;
        _log = scene.Log;
    }

    public string Name { get; }
    /// <summary>The scene whose flow this is; every hook is handed it.</summary>
    public Scene Scene { get; }
    public MachineState? Current { get; private set; }
    public MachineState? Entry { get; set; }
    public IReadOnlyCollection<MachineState> States => _states.Values;
    public IReadOnlyList<Transition> Transitions => _transitions;
    public event Action<MachineState?, MachineState>? StateChanged;

    public MachineState AddState(string name)
    {
        if (_states.ContainsKey(name)) throw new InvalidOperationException($"state \"{name}\" exists already");
        var s = new MachineState(name);
        _states[name] = s;
        Entry ??= s;
        return s;
    }

    public MachineState? FindState(string name) => _states.GetValueOrDefault(name);

    public void AddTransition(MachineState? from, MachineState to, string trigger) => _transitions.Add(new Transition(from, to, trigger));

    public bool IsIn(string state) => Current?.Name == state;

    public void SetTrigger(string trigger) => _triggers.Add(trigger);
    public bool IsTriggerSet(string trigger) => _triggers.Contains(trigger);

    public void DeclareInteger(string name, int value = 0) => _ints[name] = value;
    public void SetInteger(string name, int value) => _ints[name] = value;
    public int GetInteger(string name) => _ints.GetValueOrDefault(name);

    /// <summary>Adds the triggers set and not yet taken, in name order (the set has no order of its own).</summary>
    public void CopyTriggers(List<string> into)
    {
        into.Clear();
        foreach (var t in _triggers) into.Add(t);
        if (into.Count > 1) into.Sort(StringComparer.Ordinal);
    }

    public void ClearTriggers() => _triggers.Clear();

    /// <summary>Adds every integer parameter with its value.</summary>
    public void CopyIntegers(List<KeyValuePair<string, int>> into)
    {
        into.Clear();
        foreach (var p in _ints) into.Add(p);
    }

    internal void Evaluate()
    {
        if (!_started)
        {
            _started = true;
            if (Entry != null) Enter(null, Entry);
            return;
        }
        if (Current == null) return;
        if (_triggers.Count > 0)
        {
            foreach (var t in _transitions)
            {
                if ((t.From != null && t.From != Current) || !_triggers.Contains(t.Trigger)) continue;
                var from = Current;
                foreach (var h in from.Hooks) Call(h, static (x, s, m) => x.OnStateExit(s, m));
                _triggers.Clear();
                Enter(from, t.To);
                return;
            }
        }
        foreach (var h in Current.Hooks) Call(h, static (x, s, m) => x.OnStateUpdate(s, m));
    }

    private void Enter(MachineState? from, MachineState to)
    {
        Current = to;
        foreach (var h in to.Hooks) Call(h, static (x, s, m) => x.OnStateEnter(s, m));
        StateChanged?.Invoke(from, to);
    }

    private void Call(StateHook hook, Action<StateHook, Scene, StateMachine> call)
    {
        try { call(hook, Scene, this); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.Error($"state {Current?.Name} hook {hook.GetType().Name} failed: {e.GetType().Name}: {e.Message}");
        }
    }
}
