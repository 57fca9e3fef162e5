/*
 * Checks submitted replays against the game's own code. Create loads the content and starts the
 * worker processes without waiting for them; Ready turns true once all are up. Read takes the
 * header's claims in this process, while ReplayAsync borrows a worker from the idle channel to
 * play the run again.
 */
using System.Threading.Channels;
using RingRun.Engine;
using RingRun.Replays;

namespace RingRun.Server.Verification;

/// <summary>
/// Runs are judged by the game's own replay code: headers read here, runs played again in
/// worker processes, one per verification at once, each run held to the CPU-time budget.
/// </summary>
public sealed class GameVerifier : IRunVerifier
{
    /// <summary>
    /// A worker is absent from the channel while it verifies, so it never gets two replays at once.
    /// The capacity equals the worker count, so returning one always finds room.
    /// </summary>
    private readonly Channel<WorkerProcess> _idle;
    private readonly WorkerProcess[] _workers;
    private readonly Task _starting;

    private GameVerifier(ContentLibrary content, ServerSettings settings, ILogger log)
    {
        ContentHash = ContentFingerprint.Of(content);
        _workers = new WorkerProcess[settings.Workers];
        _idle = Channel.CreateBounded<WorkerProcess>(settings.Workers);
        for (var i = 0; i < _workers.Length; i++)
        {
            _workers[i] = new WorkerProcess(content.Root, TimeSpan.FromSeconds(settings.CpuBudgetSeconds), log);
            _idle.Writer.TryWrite(_workers[i]);
        }
        // Not awaited, so workers are in the channel before they have started. If any start fails,
        // Ready stays false.
        _starting = Task.WhenAll(_workers.Select(w => w.StartAsync(CancellationToken.None)));
    }

    public static IRunVerifier Create(ServerSettings settings, ILogger log)
    {
        var dir = Path.GetFullPath(settings.ContentDirectory ?? GameBoot.FindContentDir());
        var content = GameBoot.LoadContent(dir);
        if (content.HasErrors) throw new InvalidOperationException($"the content at {dir} has faults: {content.Errors[0]}");
        return new GameVerifier(content, settings, log);
    }

    public string ContentHash { get; }

    public bool Ready => _starting.IsCompletedSuccessfully;

    public SubmittedRun Read(ReadOnlyMemory<byte> replay)
    {
        Replay r;
        try { r = Replay.Read(replay.Span); }
        catch (ReplayFormatException e) { throw new MalformedReplayException(e.Message); }
        var h = r.Header;
        var seconds = Seconds(r);
        // A tutorial counts only if its run was played, and quitting disqualifies either kind.
        var run = (h.Kind == ReplayKind.Run || (h.Kind == ReplayKind.Tutorial && h.RunPlayed)) && h.Outcome != ReplayOutcome.Quit;
        return new SubmittedRun(h.Game, h.Content, h.Seed, h.Player, h.Score, h.Outcome.ToString().ToLowerInvariant(), h.Frames, seconds, run);
    }

    /// <summary>The run's simulated duration: its frames' time steps added up.</summary>
    public static double Seconds(Replay r)
    {
        double seconds = 0;
        var frames = r.OpenFrames();
        for (var i = 0; i < r.Header.Frames; i++)
        {
            // Step belongs to the current frame, so Next must come first.
            frames.Next();
            seconds += frames.Step;
        }
        return seconds;
    }

    public async Task<ReplayCheck> ReplayAsync(ReadOnlyMemory<byte> replay, CancellationToken ct)
    {
        // Waits outside the try, because a cancelled wait has no worker to return.
        var worker = await _idle.Reader.ReadAsync(ct);
        try { return await worker.VerifyAsync(replay, ct); }
        finally { _idle.Writer.TryWrite(worker); }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var w in _workers) await w.DisposeAsync();
    }
}
