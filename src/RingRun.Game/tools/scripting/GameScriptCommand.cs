namespace RingRun.Tools;

/// <summary>
/// One command of a game script. <see cref="Argument"/> is the control, operation or file
/// name; <see cref="Frames"/> is the count of a wait. <see cref="Line"/> is 1-based.
/// </summary>
public readonly record struct GameScriptCommand(int Line, GameScriptVerb Verb, string Argument = "", int Frames = 0);
