using System.Globalization;
using RingRun.Server.Players;
using RingRun.Server.Storage;
using RingRun.Server.Verification;

namespace RingRun.Server.Runs;

/// <summary>
/// Takes a submitted replay through every check, cheapest first: who sends it, its size, its
/// ticket (the player's own, unused, not expired), its header (a whole run, on this server's
/// content, on the seed its ticket gave, by the ticket's player, no shorter in wall time since
/// its ticket than it lasts), then the run played again on the verification pool. The first
/// submission read spends its ticket, accepted or refused; only "busy" gives it back.
/// </summary>
/// <remarks>
/// The wall time is counted from the ticket's issue even when the game took it ahead of the
/// run (at the menu): the seed is known from then on, so no run on it can have been played
/// earlier. A "run started" notice from the game would be the game's own word; a cheat sends
/// it at once, so it would bound nothing the issue time does not.
/// </remarks>
public sealed class RunSubmissions(LeaderboardStore store, IRunVerifier verifier, VerificationPool pool, PlayerAuth auth,
    ServerSettings settings, TimeProvider time, ILogger<RunSubmissions> log)
{
    public async Task<IResult> SubmitAsync(HttpContext http, CancellationToken ct)
    {
        var signedIn = await auth.AuthenticateAsync(http, ct);
        if (signedIn == null) return new Answer(Refusal.Unauthorized, "no player, or a wrong secret").ToResult();
        var player = signedIn.Id;
        var ticket = http.Request.Headers[RunTickets.Header].ToString();
        if (ticket.Length is 0 or > 64) return new Answer(Refusal.NoTicket, $"a submission names its ticket in the {RunTickets.Header} header").ToResult();
        var bytes = await BodyReader.ReadAsync(http.Request, settings.MaxReplayBytes, ct);
        if (bytes == null) return await Refuse(player, ticket, false, Refusal.TooLarge, $"a replay is at most {settings.MaxReplayBytes} bytes", ct);

        var now = Now;
        var staleMs = (long)(Math.Max(60, settings.CpuBudgetSeconds * 2) * 1000);
        var taken = await store.ClaimTicketAsync(ticket, player, now, staleMs, ct);
        switch (taken.Claim)
        {
            case TicketClaim.Unknown: return await Refuse(player, ticket, false, Refusal.TicketUnknown, "there is no such ticket", ct);
            case TicketClaim.NotYours: return await Refuse(player, ticket, false, Refusal.TicketNotYours, "the ticket was given to another player", ct);
            case TicketClaim.Used:
                // The same replay again is a retry whose answer was lost on the way: it gets the verdict it had.
                if (await store.RunOfTicketAsync(ticket, ct) is { } done && done.Replay.AsSpan().SequenceEqual(bytes))
                    return Results.Ok(new { run = done.RunId, score = done.Score, rank = await RankOrNull(player, ct), again = true });
                return await Refuse(player, ticket, false, Refusal.TicketUsed, "the ticket has been used", ct);
            case TicketClaim.InUse: return await Refuse(player, ticket, false, Refusal.TicketInUse, "a submission with this ticket is being verified", ct);
            case TicketClaim.Expired:
                return await Refuse(player, ticket, false, Refusal.TicketExpired,
                    taken.ExpiresMs > taken.IssuedMs ? string.Create(CultureInfo.InvariantCulture, $"the ticket expired at {DateTimeOffset.FromUnixTimeMilliseconds(taken.ExpiresMs):u}, {settings.TicketHours:0.#} h after it was given")
                        : "the ticket was given before tickets had seeds", ct);
        }
        try { return await JudgeAsync(signedIn, ticket, bytes, taken, now, ct); }
        catch
        {
            // Failed or cancelled before a verdict was kept (the database gone, the client away): the ticket stays good for the retry.
            try { await store.ReleaseTicketAsync(ticket, CancellationToken.None); }
            catch (System.Data.Common.DbException e) { log.LogWarning("a claimed ticket of {Player} could not be given back ({Error}); it is free again once stale", player, e.Message); }
            throw;
        }
    }

    private async Task<IResult> JudgeAsync(SignedInPlayer signedIn, string ticket, byte[] bytes, TicketTaken taken, long now, CancellationToken ct)
    {
        var player = signedIn.Id;
        SubmittedRun run;
        try { run = verifier.Read(bytes); }
        catch (MalformedReplayException e) { return await Refuse(player, ticket, true, Refusal.Malformed, "not a readable replay: " + e.Message, ct); }
        if (!run.IsRun) return await Refuse(player, ticket, true, Refusal.NotARun, "only a whole run goes on the leaderboard (not a tutorial or a practice)", ct);
        if (run.Content != verifier.ContentHash)
            return await Refuse(player, ticket, true, Refusal.ContentMismatch, $"the run was played on content {Short(run.Content)}; this server's is {Short(verifier.ContentHash)}", ct);
        if (run.Seed != taken.Seed)
            return await Refuse(player, ticket, true, Refusal.SeedMismatch,
                $"the run was played on seed {run.Seed}, not on the seed its ticket gave ({taken.Seed}): a run recorded before its ticket, or another player's", ct);
        if (run.Player.Length > 0 && run.Player != signedIn.Name)
            return await Refuse(player, ticket, true, Refusal.PlayerMismatch, $"the replay names its player \"{run.Player}\"; the ticket is {signedIn.Name}'s", ct);
        var waited = (now - taken.IssuedMs) / 1000.0;
        if (waited < run.Seconds - settings.LeewaySeconds)
            return await Refuse(player, ticket, true, Refusal.TooFast,
                string.Create(CultureInfo.InvariantCulture, $"the run lasts {run.Seconds:0.0} s but came {waited:0.0} s after its ticket"), ct);

        if (!pool.TryEnter())
        {
            await store.ReleaseTicketAsync(ticket, ct);
            log.LogWarning("verification pool full; a submission of {Player} turned away", player);
            return new Answer(Refusal.Busy, "busy, retry").ToResult(retryAfterSeconds: 2);
        }
        var check = await pool.RunAsync(() => verifier.ReplayAsync(bytes, ct), ct);
        if (!check.Matches) return await Refuse(player, ticket, true, check.Reason, "the run played again does not match its replay", ct, check.Problems);

        var runId = await store.AcceptAsync(new AcceptedRun(player, ticket, run.Score, run.Outcome, run.Seed, run.Frames, run.Seconds, run.Game, run.Content, bytes), Now, ct);
        if (runId == null) return await Refuse(player, ticket, false, Refusal.TicketInUse, "the ticket was taken by another submission meanwhile", ct);
        var rank = await RankOrNull(player, ct);
        log.LogInformation("run {Run} of {Player} accepted: score {Score}, rank {Rank}", runId, player, run.Score, rank);
        return Results.Created($"/api/runs/{runId}", new { run = runId, score = run.Score, rank });
    }

    // The run is kept by now: a rank the database cannot give at this moment must not make the answer "busy".
    private async Task<long?> RankOrNull(string player, CancellationToken ct)
    {
        try { return (await store.RankAsync(player, 0, ct))?.Rank; }
        catch (System.Data.Common.DbException e)
        {
            log.LogWarning("the rank of {Player} could not be read after an accepted run: {Error}", player, e.Message);
            return null;
        }
    }

    private async Task<IResult> Refuse(string player, string ticket, bool closeTicket, string reason, string message, CancellationToken ct, IReadOnlyList<string>? problems = null)
    {
        await store.RefuseAsync(player, ticket, reason, closeTicket, Now, ct);
        // The ticket stays out of the log: with the player's secret it is all a submission needs.
        log.LogInformation("submission of {Player} refused: {Reason} ({Message})", player, reason, message);
        return new Answer(reason, message, problems).ToResult();
    }

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    private static string Short(string hash) => hash.Length > 12 ? hash[..12] : hash;
}
