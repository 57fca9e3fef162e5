namespace RingRun.Server.Verification;

/// <summary>
/// Bounds the re-simulations under way: at most <c>workers</c> run at once and at most
/// <c>waiting</c> more wait for a turn. A submission that finds it full is told "busy, retry"
/// before anything of it is kept or spent, so nothing is lost.
/// </summary>
public sealed class VerificationPool(int workers, int waiting)
{
    private readonly SemaphoreSlim _turns = new(workers, workers);
    private readonly int _capacity = workers + waiting;
    private int _admitted;
    private long _turnedAway;

    public int Workers => workers;
    public int Admitted => Volatile.Read(ref _admitted);
    public long TurnedAway => Interlocked.Read(ref _turnedAway);

    /// <summary>Takes a place in the pool; false when it is full. Every true must be followed by one <see cref="RunAsync"/> or <see cref="Leave"/>.</summary>
    public bool TryEnter()
    {
        if (Interlocked.Increment(ref _admitted) <= _capacity) return true;
        Interlocked.Decrement(ref _admitted);
        Interlocked.Increment(ref _turnedAway);
        return false;
    }

    public void Leave() => Interlocked.Decrement(ref _admitted);

    /// <summary>Waits for a worker's turn, runs the work and leaves the pool.</summary>
    public async Task<T> RunAsync<T>(Func<Task<T>> work, CancellationToken ct)
    {
        try
        {
            await _turns.WaitAsync(ct);
            try { return await work(); }
            finally { _turns.Release(); }
        }
        finally { Leave(); }
    }
}
