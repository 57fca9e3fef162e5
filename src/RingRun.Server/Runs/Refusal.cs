/*
 * Keeps the reason strings for refused writes in one place and maps each to its HTTP status, so a
 * caller picks a reason and need not pick a code.
 */
namespace RingRun.Server.Runs;

/// <summary>The reasons a write is refused, as the game and the operator read them, with their HTTP status.</summary>
public static class Refusal
{
    public const string Unauthorized = "unauthorized";
    public const string NameInvalid = "name-invalid";
    public const string BodyInvalid = "body-invalid";
    public const string TooLarge = "too-large";
    public const string NoTicket = "no-ticket";
    public const string TicketUnknown = "ticket-unknown";
    public const string TicketNotYours = "ticket-not-yours";
    public const string TicketUsed = "ticket-used";
    /// <summary>
    /// Aliases the constant in Services.OnlineLeaderboard instead of repeating its text, so the two
    /// cannot drift apart.
    /// </summary>
    public const string TicketInUse = Services.OnlineLeaderboard.TicketInUse;
    public const string TicketExpired = "ticket-expired";
    public const string SeedMismatch = "seed-mismatch";
    public const string PlayerMismatch = "player-mismatch";
    public const string Malformed = "malformed";
    public const string NotARun = "not-a-run";
    public const string ContentMismatch = "content-mismatch";
    public const string TooFast = "too-fast";
    public const string ReplayDiffers = "replay-differs";
    public const string OverBudget = "over-budget";
    public const string Busy = "busy";

    /// <summary>
    /// A reason without an arm of its own gets 422, which covers seed, player and content
    /// mismatches, not-a-run, too-fast, replay-differs and over-budget. A new constant lands there
    /// too until it is given an arm. Used and in-use tickets share 409, so only the reason string
    /// tells them apart.
    /// </summary>
    public static int Status(string reason) => reason switch
    {
        Unauthorized => StatusCodes.Status401Unauthorized,
        TooLarge => StatusCodes.Status413PayloadTooLarge,
        TicketUnknown => StatusCodes.Status404NotFound,
        TicketNotYours => StatusCodes.Status403Forbidden,
        TicketUsed or TicketInUse => StatusCodes.Status409Conflict,
        TicketExpired => StatusCodes.Status410Gone,
        Busy => StatusCodes.Status503ServiceUnavailable,
        NameInvalid or BodyInvalid or NoTicket or Malformed => StatusCodes.Status400BadRequest,
        _ => StatusCodes.Status422UnprocessableEntity,
    };
}
