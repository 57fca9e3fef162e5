namespace RingRun.Server.Storage;

/// <summary>What became of a request to use a ticket for a submission.</summary>
public enum TicketClaim
{
    Claimed,
    Unknown,
    NotYours,
    /// <summary>It already answered a submission, accepted or refused.</summary>
    Used,
    /// <summary>Another submission with it is being verified right now.</summary>
    InUse,
}
