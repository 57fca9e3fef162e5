using System.Globalization;
using System.Text.Json;
using RingRun.Server.Runs;
using RingRun.Server.Storage;
using RingRun.Services;

namespace RingRun.Server.Players;

/// <summary>
/// Registers a profile: a display name under the game's own rule for names (no control or
/// format characters, no surrounding spaces, at most <see cref="PlayerName.MaxLength"/>
/// letters) and a fresh id and secret, the secret given out this once.
/// </summary>
public sealed class PlayerRegistration(LeaderboardStore store, PlayerSecrets secrets, ServerSettings settings, TimeProvider time, ILogger<PlayerRegistration> log)
{
    public async Task<IResult> RegisterAsync(HttpContext http, CancellationToken ct)
    {
        var body = await BodyReader.ReadAsync(http.Request, settings.MaxJsonBytes, ct);
        if (body == null) return new Answer(Refusal.TooLarge, $"a registration is at most {settings.MaxJsonBytes} bytes").ToResult();
        string? name;
        try
        {
            using var doc = JsonDocument.Parse(body);
            name = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
        }
        catch (JsonException) { return new Answer(Refusal.BodyInvalid, "expected {\"name\": text}").ToResult(); }
        if (name == null) return new Answer(Refusal.BodyInvalid, "expected {\"name\": text}").ToResult();
        var problem = NameProblem(name);
        if (problem != null) return new Answer(Refusal.NameInvalid, problem).ToResult();

        var id = PlayerSecrets.NewId();
        var secret = PlayerSecrets.NewSecret();
        await store.CreatePlayerAsync(id, name, secrets.Hash(secret), time.GetUtcNow().ToUnixTimeMilliseconds(), ct);
        log.LogInformation("player {Player} registered", id);
        return Results.Created($"/api/players/{id}", new { id, name, secret });
    }

    /// <summary>Why the name cannot be shown on the board, or null when it can.</summary>
    public static string? NameProblem(string name)
    {
        foreach (var ch in name)
            if (char.IsControl(ch) || CharUnicodeInfo.GetUnicodeCategory(ch) == UnicodeCategory.Format)
                return "the name has control or format characters";
        if (name.Trim().Length == 0) return "the name is empty";
        if (name.Trim() != name) return "the name starts or ends with spaces";
        if (new StringInfo(name).LengthInTextElements > PlayerName.MaxLength) return $"the name is longer than {PlayerName.MaxLength} letters";
        return null;
    }
}
