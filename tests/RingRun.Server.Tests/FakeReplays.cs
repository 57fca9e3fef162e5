using System.Text.Json;
using RingRun.Server.Verification;

namespace RingRun.Server.Tests;

/// <summary>
/// A stand-in for the game's replays in the tests of the service's own rules: a replay is a
/// line of JSON saying what its header claims and what playing it again gives. A replay
/// whose <c>hold</c> is set waits in its worker until the test lets it go.
/// </summary>
public sealed class FakeReplays : IRunVerifier
{
    public const string Content = "c0ffee00c0ffee00";
    /// <summary>The seed a fake run is played on unless it says otherwise, and the test server's tickets give.</summary>
    public const int Seed = 7;

    public sealed record Fake(string Content = FakeReplays.Content, float Score = 42.5f, float Replayed = 42.5f, double Seconds = 60, bool Run = true, bool Hold = false,
        int Seed = FakeReplays.Seed, string Player = "");

    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _held;

    public string ContentHash => Content;
    public bool Ready => true;
    public int Held => Volatile.Read(ref _held);

    public void Release() => _release.TrySetResult();

    public static byte[] Bytes(Fake f) => JsonSerializer.SerializeToUtf8Bytes(f);

    public SubmittedRun Read(ReadOnlyMemory<byte> replay)
    {
        Fake f;
        try { f = JsonSerializer.Deserialize<Fake>(replay.Span) ?? throw new JsonException("empty"); }
        catch (JsonException e) { throw new MalformedReplayException(e.Message); }
        return new SubmittedRun("test", f.Content, f.Seed, f.Player, f.Score, "death", (int)(f.Seconds * 60), f.Seconds, f.Run);
    }

    public async Task<ReplayCheck> ReplayAsync(ReadOnlyMemory<byte> replay, CancellationToken ct)
    {
        var f = JsonSerializer.Deserialize<Fake>(replay.Span)!;
        if (f.Hold)
        {
            Interlocked.Increment(ref _held);
            await _release.Task.WaitAsync(ct);
        }
        return f.Replayed == f.Score ? ReplayCheck.Match : ReplayCheck.Refused("replay-differs", $"score {f.Replayed}, the header says {f.Score}");
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
