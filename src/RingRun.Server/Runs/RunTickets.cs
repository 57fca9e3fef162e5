using RingRun.Server.Players;
using RingRun.Server.Storage;

namespace RingRun.Server.Runs;

/// <summary>
/// Gives run tickets: an id, the seed the run is to be played on, and the time it expires.
/// The ticket travels in the <see cref="Header"/> header, never in an address, so it stays
/// out of every log of the requests.
/// </summary>
public sealed class RunTickets(LeaderboardStore store, PlayerAuth auth, RunSeeds seeds, ServerSettings settings, TimeProvider time)
{
    public const string Header = Services.OnlineLeaderboard.TicketHeader;

    public async Task<IResult> IssueAsync(HttpContext http, CancellationToken ct)
    {
        var player = await auth.AuthenticateAsync(http, ct);
        if (player == null) return new Answer(Refusal.Unauthorized, "no player, or a wrong secret").ToResult();
        var id = PlayerSecrets.NewId();
        var seed = seeds.Next();
        var now = time.GetUtcNow();
        var expires = now.AddHours(settings.TicketHours);
        await store.CreateTicketAsync(id, player.Id, seed, now.ToUnixTimeMilliseconds(), expires.ToUnixTimeMilliseconds(), ct);
        return Results.Json(new { ticket = id, seed, issued = now, expires }, statusCode: StatusCodes.Status201Created);
    }
}
