namespace RingRun.Replays;

/// <summary>A replay file that cannot be read: the message says what is wrong with it.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);
