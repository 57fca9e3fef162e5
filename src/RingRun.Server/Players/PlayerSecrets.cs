using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace RingRun.Server.Players;

/// <summary>
/// Player secrets: 256 random bits each, handed to the game once and stored here only as a
/// keyed hash (HMAC-SHA256 under the deployment's key), so a copy of the database names no
/// secret. The key comes from RINGRUN_SERVER_KEY, else it is drawn once and kept in the
/// database, so every server sharing the database checks secrets alike.
/// </summary>
public sealed class PlayerSecrets(byte[] key)
{
    public const string KeyVariable = "RINGRUN_SERVER_KEY";
    public const string MetaKey = "secret_hash_key";

    public static string NewSecret() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public byte[] Hash(string secret) => HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(secret));

    public bool Matches(string secret, byte[] storedHash) => CryptographicOperations.FixedTimeEquals(Hash(secret), storedHash);

    /// <summary>Reads a key given as base64; null when it is not one of at least 32 bytes.</summary>
    public static byte[]? ParseKey(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            var key = Convert.FromBase64String(text.Trim());
            return key.Length >= 32 ? key : null;
        }
        catch (FormatException) { return null; }
    }
}
