using System.Buffers;

namespace RingRun.Server.Runs;

/// <summary>Reads a request body whole, up to a limit; a longer body is not read past the limit.</summary>
public static class BodyReader
{
    /// <summary>The body, or null when it is longer than <paramref name="limit"/> bytes.</summary>
    public static async Task<byte[]?> ReadAsync(HttpRequest request, int limit, CancellationToken ct)
    {
        if (request.ContentLength > limit) return null;
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Min(limit + 1, 64 * 1024));
        try
        {
            using var ms = new MemoryStream();
            int n;
            while ((n = await request.Body.ReadAsync(buffer, ct)) > 0)
            {
                if (ms.Length + n > limit) return null;
                ms.Write(buffer, 0, n);
            }
            return ms.ToArray();
        }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
    }
}
