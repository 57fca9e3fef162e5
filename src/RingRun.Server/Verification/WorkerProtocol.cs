using System.Buffers.Binary;

namespace RingRun.Server.Verification;

/// <summary>
/// Between the server and a verification worker: each message a 4-byte little-endian length
/// and its bytes; the server sends a replay, the worker answers with a verdict as JSON. The
/// worker's standard output carries only these; everything it logs goes to standard error.
/// </summary>
public static class WorkerProtocol
{
    public const string Command = "verify-worker";
    public const int MaxMessage = 64 << 20;

    public static async Task WriteAsync(Stream s, ReadOnlyMemory<byte> message, CancellationToken ct = default)
    {
        var n = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(n, message.Length);
        await s.WriteAsync(n, ct);
        await s.WriteAsync(message, ct);
        await s.FlushAsync(ct);
    }

    /// <summary>The next message, or null at the end of the stream.</summary>
    public static async Task<byte[]?> ReadAsync(Stream s, CancellationToken ct = default)
    {
        var n = new byte[4];
        if (!await Fill(s, n, ct)) return null;
        var length = BinaryPrimitives.ReadInt32LittleEndian(n);
        if (length < 0 || length > MaxMessage) throw new IOException($"a message of {length} bytes");
        var message = new byte[length];
        return await Fill(s, message, ct) ? message : throw new IOException("the stream ended inside a message");
    }

    private static async Task<bool> Fill(Stream s, byte[] into, CancellationToken ct)
    {
        var at = 0;
        while (at < into.Length)
        {
            var got = await s.ReadAsync(into.AsMemory(at), ct);
            if (got == 0)
            {
                if (at == 0) return false;
                throw new IOException("the stream ended inside a message");
            }
            at += got;
        }
        return true;
    }
}
