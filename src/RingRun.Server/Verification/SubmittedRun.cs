namespace RingRun.Server.Verification;

/// <summary>What a replay's header claims, read without playing it.</summary>
/// <param name="Seconds">The simulated duration: the frames' time steps added up.</param>
/// <param name="Player">The name the recording game gave its player; empty when it named none.</param>
/// <param name="IsRun">A whole run was played (not a tutorial quit early or a scenario practice).</param>
public sealed record SubmittedRun(string Game, string Content, int Seed, string Player, float Score, string Outcome, int Frames, double Seconds, bool IsRun);
