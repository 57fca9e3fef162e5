namespace RingRun.Engine;

/// <summary>A named state and the hooks it runs.</summary>
public sealed class MachineState(string name)
{
    public string Name { get; } = name;
    public List<StateHook> Hooks { get; } = new();
    public override string ToString() => Name;
}
