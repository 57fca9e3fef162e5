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
    /// <summary>Its time ran out before a submission came (or it was given before tickets had seeds).</summary>
    Expired,
}

/// <summary>What a claim found: the ticket's times and, once claimed, the seed its run must have been played on.</summary>
public readonly record struct TicketTaken(TicketClaim Claim, long IssuedMs = 0, long ExpiresMs = 0, int Seed = 0);
