namespace RingRun.Engine;

/// <summary>A move from one state (or from any, when From is null) to another when a trigger is set.</summary>
public sealed record Transition(MachineState? From, MachineState To, string Trigger);
