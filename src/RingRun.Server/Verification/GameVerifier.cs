namespace RingRun.Server.Verification;

/// <summary>The verifier the server runs with. Until the game's replays can be played here, none is ready and every run is refused.</summary>
public sealed class GameVerifier : IRunVerifier
{
    public static IRunVerifier Create(ServerSettings settings) => new GameVerifier();

    public string ContentHash => "";
    public bool Ready => false;

    public SubmittedRun Read(ReadOnlyMemory<byte> replay) => throw new MalformedReplayException("this server cannot read replays yet");

    public Task<ReplayCheck> ReplayAsync(ReadOnlyMemory<byte> replay, CancellationToken ct) =>
        Task.FromResult(ReplayCheck.Refused("replay-differs", "this server cannot play replays yet"));

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
