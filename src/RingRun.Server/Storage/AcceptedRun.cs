namespace RingRun.Server.Storage;

/// <summary>What is kept of a run that was played again and matched.</summary>
public sealed record AcceptedRun(string PlayerId, string TicketId, double Score, string Outcome, int Seed, int Frames,
    double Seconds, string Game, string Content, byte[] Replay);
