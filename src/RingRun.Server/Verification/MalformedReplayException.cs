namespace RingRun.Server.Verification;

/// <summary>The body is not a replay this server can read; the message says why.</summary>
public sealed class MalformedReplayException(string message) : Exception(message);
