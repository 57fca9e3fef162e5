namespace RingRun.Server.Verification;

/// <summary>
/// The game's own replay code as the service uses it: read a header cheaply, then play the
/// whole run again headless. <see cref="ReplayAsync"/> is called at most as many times at
/// once as the verification pool allows.
/// </summary>
public interface IRunVerifier : IAsyncDisposable
{
    /// <summary>The fingerprint of the content this server plays runs on.</summary>
    string ContentHash { get; }

    /// <summary>Ready to play runs (its workers are up).</summary>
    bool Ready { get; }

    /// <summary>The header's claims; throws <see cref="MalformedReplayException"/> when the bytes are not a readable replay.</summary>
    SubmittedRun Read(ReadOnlyMemory<byte> replay);

    /// <summary>Plays the run again and compares it with its header, within the CPU-time budget per replay.</summary>
    Task<ReplayCheck> ReplayAsync(ReadOnlyMemory<byte> replay, CancellationToken ct);
}
