/*
 * Stores players, tickets, runs, replays and refusals, and answers the leaderboard's questions,
 * with reads going through db.ReadAsync and changes through db.WriteAsync and its transaction. A
 * ticket links the write methods: it is created open, ClaimTicketAsync moves it to verifying, and
 * then AcceptAsync or RefuseAsync closes it or ReleaseTicketAsync opens it again. Each of those
 * updates names the state it expects in its WHERE clause, so a call that comes too late changes no
 * ticket. AcceptAsync also maintains the best table, one row per player, and TopAsync and
 * RankAsync rank from that table alone.
 */
using System.Data.Common;

namespace RingRun.Server.Storage;

/// <summary>
/// Every query the service makes, on either database. The leaderboard ranks each player's
/// best run: higher score first, and of equal scores the one submitted first.
/// </summary>
public sealed class LeaderboardStore(Database db)
{
    /// <summary>
    /// The player id breaks the last ties, so no two rows compare equal and ranks stay the same
    /// from query to query. The count in RankAsync spells out this same order and the best_rank
    /// index follows it, so change all three together. Queries using it must alias best as b.
    /// </summary>
    private const string RankOrder = "b.score DESC, b.submitted_ms, b.player_id";

    public Database Database => db;

    public Task CreatePlayerAsync(string id, string name, byte[] secretHash, long nowMs, CancellationToken ct = default) =>
        db.WriteAsync(async (c, tx) =>
            await Database.Command(c, tx, "INSERT INTO players (id, name, secret_hash, created_ms) VALUES (@id, @name, @hash, @t)",
                ("id", id), ("name", name), ("hash", secretHash), ("t", nowMs)).ExecuteNonQueryAsync(ct), ct);

    /// <summary>
    /// Gives null for an unknown id, so callers must tell that apart from a player whose secret
    /// does not match.
    /// </summary>
    public Task<(string Name, byte[] SecretHash)?> FindPlayerAsync(string id, CancellationToken ct = default) =>
        db.ReadAsync<(string, byte[])?>(async c =>
        {
            await using var r = await Database.Command(c, null, "SELECT name, secret_hash FROM players WHERE id = @id", ("id", id)).ExecuteReaderAsync(ct);
            if (!await r.ReadAsync(ct)) return null;
            return (r.GetString(0), (byte[])r.GetValue(1));
        }, ct);

    /// <summary>
    /// The ticket starts open with claimed_ms left NULL, which is what ClaimTicketAsync expects of
    /// one never claimed. The seed is fixed here and handed out again only by a successful claim.
    /// </summary>
    public Task CreateTicketAsync(string id, string playerId, int seed, long nowMs, long expiresMs, CancellationToken ct = default) =>
        db.WriteAsync(async (c, tx) =>
            await Database.Command(c, tx, "INSERT INTO tickets (id, player_id, issued_ms, state, seed, expires_ms) VALUES (@id, @p, @t, @s, @seed, @expires)",
                ("id", id), ("p", playerId), ("t", nowMs), ("s", (int)TicketState.Open), ("seed", seed), ("expires", expiresMs)).ExecuteNonQueryAsync(ct), ct);

    /// <summary>
    /// Takes the ticket for one submission. A ticket left verifying longer than
    /// <paramref name="staleMs"/> belonged to a server that stopped mid-way and may be taken again.
    /// </summary>
    public Task<TicketTaken> ClaimTicketAsync(string id, string playerId, long nowMs, long staleMs, CancellationToken ct = default) =>
        db.WriteAsync(async (c, tx) =>
        {
            // The row is copied into locals so that the reader is closed before the UPDATE below;
            // PostgreSQL connections do not run a second command while a reader is open.
            string owner;
            long issued, expires;
            int? seed;
            TicketState state;
            // Null for a ticket never claimed or given back. The UPDATE then has to test IS NULL,
            // because in SQL a comparison with NULL matches no row.
            long? claimed;
            await using (var r = await Database.Command(c, tx, "SELECT player_id, issued_ms, state, claimed_ms, seed, expires_ms FROM tickets WHERE id = @id", ("id", id)).ExecuteReaderAsync(ct))
            {
                if (!await r.ReadAsync(ct)) return new TicketTaken(TicketClaim.Unknown);
                owner = r.GetString(0);
                issued = r.GetInt64(1);
                state = (TicketState)r.GetInt32(2);
                claimed = r.IsDBNull(3) ? null : r.GetInt64(3);
                seed = r.IsDBNull(4) ? null : r.GetInt32(4);
                expires = r.GetInt64(5);
            }
            // Ownership comes before state and expiry, so another player's ticket answers NotYours
            // whatever has become of it.
            if (owner != playerId) return new TicketTaken(TicketClaim.NotYours);
            if (state is TicketState.Accepted or TicketState.Refused) return new TicketTaken(TicketClaim.Used);
            // With staleMs 60000 and nowMs 100000, a claim made at 50000 is still in use, while
            // one made at 40000 or earlier falls through and may be taken over.
            if (state == TicketState.Verifying && claimed > nowMs - staleMs) return new TicketTaken(TicketClaim.InUse);
            // The expiry moment itself already counts as expired. A stale verifying ticket passes
            // through here too, so it can be taken over only before it expires. Nothing is
            // written: the row keeps its state.
            if (nowMs >= expires || seed == null) return new TicketTaken(TicketClaim.Expired, issued, expires);
            // The state and claim time in the condition make two servers racing for one ticket end with one winner.
            var n = await Database.Command(c, tx,
                "UPDATE tickets SET state = @verifying, claimed_ms = @now WHERE id = @id AND state = @state AND " +
                (claimed == null ? "claimed_ms IS NULL" : "claimed_ms = @claimed"),
                ("verifying", (int)TicketState.Verifying), ("now", nowMs), ("id", id), ("state", (int)state), ("claimed", claimed)).ExecuteNonQueryAsync(ct);
            // Zero rows means the ticket changed between the SELECT and the UPDATE, so another
            // submission got it first and this one must not go on.
            return n == 1 ? new TicketTaken(TicketClaim.Claimed, issued, expires, seed.Value) : new TicketTaken(TicketClaim.InUse);
        }, ct);

    /// <summary>Gives a claimed ticket back unused, when the submission could not be verified now.</summary>
    public Task ReleaseTicketAsync(string id, CancellationToken ct = default) =>
        db.WriteAsync(async (c, tx) =>
            await Database.Command(c, tx, "UPDATE tickets SET state = @open, claimed_ms = NULL WHERE id = @id AND state = @verifying",
                ("open", (int)TicketState.Open), ("id", id), ("verifying", (int)TicketState.Verifying)).ExecuteNonQueryAsync(ct), ct);

    /// <summary>Notes a refused submission; a claimed ticket is closed by it.</summary>
    public Task RefuseAsync(string? playerId, string? ticketId, string reason, bool closeTicket, long nowMs, CancellationToken ct = default) =>
        db.WriteAsync(async (c, tx) =>
        {
            // Pass closeTicket only for a ticket this submission has claimed. One that is not
            // verifying is left as it is, so an accepted ticket cannot turn into a refused one.
            if (closeTicket && ticketId != null)
                await Database.Command(c, tx, "UPDATE tickets SET state = @refused, closed_ms = @now, reason = @reason WHERE id = @id AND state = @verifying",
                    ("refused", (int)TicketState.Refused), ("now", nowMs), ("reason", reason), ("id", ticketId), ("verifying", (int)TicketState.Verifying)).ExecuteNonQueryAsync(ct);
            // The refusal is recorded whether or not a ticket was closed. Player and ticket may be
            // null, and the refusals table has no foreign keys, so ids that match nothing can be
            // noted as well.
            return await Database.Command(c, tx, "INSERT INTO refusals (player_id, ticket_id, reason, at_ms) VALUES (@p, @t, @reason, @now)",
                ("p", playerId), ("t", ticketId), ("reason", reason), ("now", nowMs)).ExecuteNonQueryAsync(ct);
        }, ct);

    /// <summary>Keeps an accepted run and its replay, closes its ticket and raises the player's best; null when the ticket was no longer claimed.</summary>
    public Task<long?> AcceptAsync(AcceptedRun run, long nowMs, CancellationToken ct = default) =>
        db.WriteAsync<long?>(async (c, tx) =>
        {
            // Closing the ticket comes first because it decides whether the run counts: only a
            // verifying ticket gives one row here.
            var closed = await Database.Command(c, tx, "UPDATE tickets SET state = @accepted, closed_ms = @now WHERE id = @id AND state = @verifying",
                ("accepted", (int)TicketState.Accepted), ("now", nowMs), ("id", run.TicketId), ("verifying", (int)TicketState.Verifying)).ExecuteNonQueryAsync(ct);
            // Leaves before any insert, so a ticket already closed or released gains no run,
            // replay or best score.
            if (closed != 1) return null;
            // The run goes in before its replay and the best row, since both refer to the id
            // generated here.
            var id = Convert.ToInt64(await Database.Command(c, tx,
                "INSERT INTO runs (player_id, ticket_id, score, outcome, seed, frames, seconds, game, content, submitted_ms) " +
                "VALUES (@p, @t, @score, @outcome, @seed, @frames, @seconds, @game, @content, @now) RETURNING id",
                ("p", run.PlayerId), ("t", run.TicketId), ("score", run.Score), ("outcome", run.Outcome), ("seed", run.Seed), ("frames", run.Frames),
                ("seconds", run.Seconds), ("game", run.Game), ("content", run.Content), ("now", nowMs)).ExecuteScalarAsync(ct));
            await Database.Command(c, tx, "INSERT INTO replays (run_id, bytes) VALUES (@id, @bytes)", ("id", id), ("bytes", run.Replay)).ExecuteNonQueryAsync(ct);
            // A player's first run inserts the row; later ones replace it only with a strictly
            // higher score. With a best of 120 submitted at 5, another 120 at 9 changes nothing,
            // so the player keeps the earlier time and its place among equals, while 121 replaces
            // run, score and time together.
            await Database.Command(c, tx,
                "INSERT INTO best (player_id, run_id, score, submitted_ms) VALUES (@p, @id, @score, @now) " +
                "ON CONFLICT (player_id) DO UPDATE SET run_id = excluded.run_id, score = excluded.score, submitted_ms = excluded.submitted_ms " +
                "WHERE excluded.score > best.score",
                ("p", run.PlayerId), ("id", id), ("score", run.Score), ("now", nowMs)).ExecuteNonQueryAsync(ct);
            // The id comes back even when the run did not beat the player's best.
            return id;
        }, ct);

    /// <summary>The run a ticket was accepted with, and its replay; null when it was not.</summary>
    public Task<(long RunId, double Score, byte[] Replay)?> RunOfTicketAsync(string ticketId, CancellationToken ct = default) =>
        db.ReadAsync<(long, double, byte[])?>(async c =>
        {
            // At most one row can match, because runs.ticket_id is unique.
            await using var r = await Database.Command(c, null,
                "SELECT r.id, r.score, p.bytes FROM runs r JOIN replays p ON p.run_id = r.id WHERE r.ticket_id = @t", ("t", ticketId)).ExecuteReaderAsync(ct);
            if (!await r.ReadAsync(ct)) return null;
            return (r.GetInt64(0), r.GetDouble(1), (byte[])r.GetValue(2));
        }, ct);

    public Task<List<BoardRow>> TopAsync(int count, CancellationToken ct = default) =>
        db.ReadAsync(c => Rows(c, 0, count, ct), ct);

    /// <summary>The player's rank and the rows around it, <paramref name="around"/> each side; null when the player has no accepted run.</summary>
    public Task<(long Rank, List<BoardRow> Rows)?> RankAsync(string playerId, int around, CancellationToken ct = default) =>
        db.ReadAsync<(long, List<BoardRow>)?>(async c =>
        {
            double score;
            long at;
            await using (var r = await Database.Command(c, null, "SELECT score, submitted_ms FROM best WHERE player_id = @p", ("p", playerId)).ExecuteReaderAsync(ct))
            {
                if (!await r.ReadAsync(ct)) return null;
                score = r.GetDouble(0);
                at = r.GetInt64(1);
            }
            // Counts the rows that come before the player's own under RankOrder, so the rank is
            // this plus one. With scores 300, 200 and 200, the later of the two 200s has two ahead
            // and ranks third.
            var ahead = Convert.ToInt64(await Database.Command(c, null,
                "SELECT COUNT(*) FROM best b WHERE b.score > @s OR (b.score = @s AND (b.submitted_ms < @t OR (b.submitted_ms = @t AND b.player_id < @p)))",
                ("s", score), ("t", at), ("p", playerId)).ExecuteScalarAsync(ct));
            // The window is cut off at the top of the board and not made up for below. With around
            // 3, a player with 10 ahead gets 7 rows from offset 7, ranks 8 to 14; one with 1 ahead
            // gets 5 rows from offset 0, ranks 1 to 5. The bottom of the board shortens it
            // likewise.
            var from = Math.Max(0, ahead - around);
            return (ahead + 1, await Rows(c, from, (int)(ahead - from) + around + 1, ct));
        }, ct);

    /// <summary>
    /// An unknown run yields no scalar, which the cast turns into null.
    /// </summary>
    public Task<byte[]?> ReplayAsync(long runId, CancellationToken ct = default) =>
        db.ReadAsync(async c => await Database.Command(c, null, "SELECT bytes FROM replays WHERE run_id = @id", ("id", runId)).ExecuteScalarAsync(ct) as byte[], ct);

    /// <summary>Counts for the operator and the load drill: players, accepted runs, refusals by reason.</summary>
    public Task<(long Players, long Runs, Dictionary<string, long> Refusals)> CountsAsync(CancellationToken ct = default) =>
        db.ReadAsync(async c =>
        {
            var players = Convert.ToInt64(await Database.Command(c, null, "SELECT COUNT(*) FROM players").ExecuteScalarAsync(ct));
            var runs = Convert.ToInt64(await Database.Command(c, null, "SELECT COUNT(*) FROM runs").ExecuteScalarAsync(ct));
            var refusals = new Dictionary<string, long>(StringComparer.Ordinal);
            // A reason never recorded has no entry, rather than a zero.
            await using var r = await Database.Command(c, null, "SELECT reason, COUNT(*) FROM refusals GROUP BY reason").ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct)) refusals[r.GetString(0)] = r.GetInt64(1);
            return (players, runs, refusals);
        }, ct);

    public Task<string?> MetaAsync(string key, CancellationToken ct = default) =>
        db.ReadAsync(async c => await Database.Command(c, null, "SELECT value FROM meta WHERE key = @k", ("k", key)).ExecuteScalarAsync(ct) as string, ct);

    /// <summary>Stores the value unless the key has one already; returns the value that stands.</summary>
    public Task<string> MetaSetOnceAsync(string key, string value, CancellationToken ct = default) =>
        db.WriteAsync(async (c, tx) =>
        {
            // An existing key makes the insert do nothing, and the SELECT then reads the older
            // value. Callers must go on with the returned value, not the one they passed in. After
            // the insert the key has a row either way, which is why the result is taken as
            // non-null.
            await Database.Command(c, tx, "INSERT INTO meta (key, value) VALUES (@k, @v) ON CONFLICT (key) DO NOTHING", ("k", key), ("v", value)).ExecuteNonQueryAsync(ct);
            return (string)(await Database.Command(c, tx, "SELECT value FROM meta WHERE key = @k", ("k", key)).ExecuteScalarAsync(ct))!;
        }, ct);

    /// <summary>
    /// Reads one stretch of the board in rank order; skip is the number of better rows left out,
    /// and take must not be negative.
    /// </summary>
    private static async Task<List<BoardRow>> Rows(DbConnection c, long skip, int take, CancellationToken ct)
    {
        // The cap keeps a very large take from reserving memory for rows that may not exist; the
        // list still grows past 256 when needed.
        var rows = new List<BoardRow>(Math.Min(take, 256));
        await using var r = await Database.Command(c, null,
            $"SELECT b.player_id, p.name, b.run_id, b.score, b.submitted_ms FROM best b JOIN players p ON p.id = b.player_id ORDER BY {RankOrder} LIMIT @take OFFSET @skip",
            ("take", take), ("skip", skip)).ExecuteReaderAsync(ct);
        // Ranks are counted here, not in SQL: the first row after skipping 7 gets rank 8.
        var rank = skip;
        while (await r.ReadAsync(ct))
            rows.Add(new BoardRow(++rank, r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetDouble(3), r.GetInt64(4)));
        return rows;
    }
}
