using RingRun.Server.Storage;

namespace RingRun.Server.Players;

/// <summary>Finds the player a write names and proves it by the secret.</summary>
public sealed class PlayerAuth(LeaderboardStore store, PlayerSecrets secrets)
{
    /// <summary>The player, or null when the header names no player or the wrong secret.</summary>
    public async Task<SignedInPlayer?> AuthenticateAsync(HttpContext http, CancellationToken ct)
    {
        var token = PlayerToken.FromHeader(http.Request.Headers.Authorization);
        if (token is not { } t) return null;
        var found = await store.FindPlayerAsync(t.PlayerId, ct);
        return found is { } p && secrets.Matches(t.Secret, p.SecretHash) ? new SignedInPlayer(t.PlayerId, p.Name) : null;
    }
}

/// <summary>A player proved by the secret: the id and the name registered.</summary>
public sealed record SignedInPlayer(string Id, string Name);
