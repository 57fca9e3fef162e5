using System.Collections.Concurrent;

namespace RingRun.Server.Tests;

/// <summary>The network between game and server: down (no <see cref="To"/>) throws as an unreachable host does. It notes every address asked for.</summary>
public sealed class TestNetwork : DelegatingHandler
{
    public HttpMessageHandler? To { get; set; }
    public ConcurrentQueue<string> Addresses { get; } = new();

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        Addresses.Enqueue(request.RequestUri!.ToString());
        return To is { } to ? new HttpMessageInvoker(to, disposeHandler: false).SendAsync(request, ct) : throw new HttpRequestException("Connection refused");
    }
}
