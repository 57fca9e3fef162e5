namespace RingRun.Server.Players;

/// <summary>
/// How a write names its player: <c>Authorization: Bearer ID.SECRET</c>. Parsing proves
/// nothing; <see cref="PlayerSecrets.Matches"/> does.
/// </summary>
public readonly record struct PlayerToken(string PlayerId, string Secret)
{
    public const string Scheme = "Bearer ";

    public override string ToString() => PlayerId + "." + Secret;

    public static PlayerToken? FromHeader(string? authorization)
    {
        if (authorization == null || !authorization.StartsWith(Scheme, StringComparison.Ordinal)) return null;
        var value = authorization.AsSpan(Scheme.Length).Trim();
        var dot = value.IndexOf('.');
        if (dot <= 0 || dot == value.Length - 1 || value.Length > 256) return null;
        return new PlayerToken(value[..dot].ToString(), value[(dot + 1)..].ToString());
    }
}
