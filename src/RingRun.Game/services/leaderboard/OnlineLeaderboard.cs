using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace RingRun.Services;

/// <summary>
/// The game's side of the online leaderboard: a ticket taken ahead of each run (its seed is
/// the run's), the replay queued under it as the run ends and sent from the queue, the boards
/// fetched for the screen. Every call returns at once; the network is used on the thread pool
/// only, so the game never waits for it. A server that cannot be reached leaves the submissions queued, retried every 1, 2,
/// 4 … 60 seconds; one that refuses a run for good (a cheat, a spent ticket) has it dropped
/// with a log line. Messages for the log wait in <see cref="Messages"/> for the main thread.
/// </summary>
public sealed class OnlineLeaderboard : IDisposable
{
    public const string Variable = "RINGRUN_LEADERBOARD_SERVER";
    public const string PreferenceKey = "LeaderboardServer";
    /// <summary>Where a submission names its ticket; never the address, which proxies and logs keep.</summary>
    public const string TicketHeader = "RingRun-Ticket";
    /// <summary>The server's answer while another submission with the ticket is being judged.</summary>
    public const string TicketInUse = "ticket-in-use";
    private static readonly TimeSpan MaxBackOff = TimeSpan.FromSeconds(60);

    private readonly HttpClient _http;
    private readonly string _folder;
    private readonly string _name;
    private readonly SubmissionQueue _queue;
    private readonly SemaphoreSlim _profileGate = new(1, 1);
    private readonly SemaphoreSlim _wake = new(0, int.MaxValue);
    private readonly CancellationTokenSource _stop = new();
    private OnlineProfile? _profile;
    private Task<RunTicket?>? _nextTicket;
    private Task? _sender;

    public OnlineLeaderboard(Uri server, string dataFolder, string playerName, HttpMessageHandler? handler = null)
    {
        Server = server;
        _folder = dataFolder;
        _name = playerName;
        _queue = new SubmissionQueue(dataFolder);
        _http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.BaseAddress = server;
        _http.Timeout = TimeSpan.FromSeconds(15);
    }

    public Uri Server { get; }
    public SubmissionQueue Queue => _queue;
    public ConcurrentQueue<string> Messages { get; } = new();
    /// <summary>The back-off before the next try after a failure: 1, 2, 4 … 60 s.</summary>
    public TimeSpan BackOff { get; private set; } = TimeSpan.Zero;
    /// <summary>The last global board and rank fetched, for the screen; null until one arrives.</summary>
    public GlobalBoard? Board { get; private set; }
    /// <summary>Goes up each time a new board arrives, so the screen knows to show it.</summary>
    public int BoardVersion => Volatile.Read(ref _boardVersion);
    private int _boardVersion;
    public string? PlayerId => _profile?.Id;
    /// <summary>The name the server knows the player by, once registered.</summary>
    public string? PlayerName => _profile?.Name;
    /// <summary>A ticket has come and is fresh enough to play a run on.</summary>
    public bool HasTicket => InHand() != null;

    /// <summary>The server from the command line's value, else <see cref="Variable"/>, else the setting; null when none is configured.</summary>
    public static Uri? Configured(string? commandLine, string? setting)
    {
        foreach (var text in new[] { commandLine, Environment.GetEnvironmentVariable(Variable), setting })
            if (!string.IsNullOrWhiteSpace(text) && Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
                return uri;
        return null;
    }

    /// <summary>
    /// Asks for the next run's ticket unless one is in hand or on its way: at start-up, on the
    /// menu, as a run ends, and as a ticket is used, so a run about to start never waits.
    /// A ticket past half its life is let go for a fresh one, leaving its run time to arrive.
    /// </summary>
    public void PrepareTicket()
    {
        if (_nextTicket is { IsCompleted: false } || InHand() != null) return;
        _nextTicket = Task.Run(() => RequestTicketAsync(_stop.Token));
    }

    /// <summary>The ticket in hand for a run starting now (the next is asked for at once); null when none has come.</summary>
    public RunTicket? TakeTicket()
    {
        var ticket = InHand();
        if (ticket != null) _nextTicket = null;
        PrepareTicket();
        return ticket;
    }

    private RunTicket? InHand() =>
        _nextTicket is { IsCompletedSuccessfully: true, Result: { } t } && Stopwatch.GetElapsedTime(t.ReceivedAt) < (t.Expires - t.Issued) / 2 ? t : null;

    /// <summary>A run played on <paramref name="ticket"/>'s seed ended with a score worth submitting: it is queued under its ticket, then sent.</summary>
    public Task RunEnded(RingRun.Replays.Replay replay, RunTicket ticket) => Task.Run(() =>
    {
        try { _queue.Add(ticket.Id, replay.ToBytes()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Messages.Enqueue($"online leaderboard: the run could not be queued in {_queue.Folder}: {e.Message}");
            return;
        }
        _wake.Release();
    });

    /// <summary>Sends queued submissions in the background until disposed, backing off while the server is away.</summary>
    public void StartSending() => _sender ??= Task.Run(SendLoopAsync);

    private async Task SendLoopAsync()
    {
        var ct = _stop.Token;
        while (!ct.IsCancellationRequested)
        {
            bool reached;
            try { reached = await DeliverAsync(ct); }
            catch (OperationCanceledException) { return; }
            BackOff = reached ? TimeSpan.Zero : BackOff == TimeSpan.Zero ? TimeSpan.FromSeconds(1) : TimeSpan.FromTicks(Math.Min(BackOff.Ticks * 2, MaxBackOff.Ticks));
            try
            {
                if (BackOff == TimeSpan.Zero) await _wake.WaitAsync(ct);
                else await _wake.WaitAsync(BackOff, ct);
            }
            catch (OperationCanceledException) { return; }
        }
    }

    /// <summary>
    /// One pass over the queue, oldest first; stops at the first submission the server could not
    /// take now. True when the server was reached for every one tried.
    /// </summary>
    public async Task<bool> DeliverAsync(CancellationToken ct = default)
    {
        var damaged = new List<string>();
        var pending = _queue.Pending(damaged);
        foreach (var line in damaged) Messages.Enqueue("online leaderboard: " + line);
        foreach (var item in pending)
        {
            var profile = await ProfileAsync(ct);
            if (profile == null) return false;
            HttpResponseMessage r;
            try
            {
                using var req = new HttpRequestMessage(HttpMethod.Post, "api/runs") { Content = new ByteArrayContent(item.Replay) };
                req.Headers.Authorization = AuthenticationHeaderValue.Parse(profile.Authorization);
                req.Headers.Add(TicketHeader, item.Ticket);
                req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
                r = await _http.SendAsync(req, ct);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !ct.IsCancellationRequested) { return false; }
            using (r)
            {
                if (r.StatusCode is HttpStatusCode.ServiceUnavailable or HttpStatusCode.TooManyRequests || (int)r.StatusCode >= 500) return false;
                var reason = r.IsSuccessStatusCode ? "" : await Reason(r, ct);
                // Our own earlier try still holds the ticket (its answer lost, or its server stopped mid-way): not a verdict, so later.
                if (r.StatusCode == HttpStatusCode.Conflict && reason.StartsWith(TicketInUse, StringComparison.Ordinal)) return false;
                Messages.Enqueue(r.IsSuccessStatusCode ? "online leaderboard: run accepted" : $"online leaderboard: run refused ({(int)r.StatusCode}): {reason}");
                _queue.Remove(item);
            }
        }
        return true;
    }

    /// <summary>Fetches the top of the global board and the player's rank, for the screen; false when the server is not reachable.</summary>
    public async Task<bool> RefreshBoardAsync(int top, CancellationToken ct = default)
    {
        try
        {
            var rows = await _http.GetFromJsonAsync<BoardRows>($"api/leaderboard?top={top}", ct);
            // Reading needs no registration: a player not yet registered simply has no rank.
            _profile ??= OnlineProfile.Load(_folder, Server.ToString());
            long? rank = null;
            if (_profile != null)
            {
                using var r = await _http.GetAsync($"api/players/{Uri.EscapeDataString(_profile.Id)}/rank?around=0", ct);
                if (r.IsSuccessStatusCode) rank = (await r.Content.ReadFromJsonAsync<BoardRows>(ct))?.Rank;
            }
            Board = new GlobalBoard(rows?.Rows ?? [], rank);
            Interlocked.Increment(ref _boardVersion);
            return true;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException && !ct.IsCancellationRequested) { return false; }
    }

    /// <summary>A listed run's replay, for watching; null when it cannot be had.</summary>
    public async Task<byte[]?> FetchReplayAsync(long run, CancellationToken ct = default)
    {
        try { return await _http.GetByteArrayAsync($"api/runs/{run}/replay", ct); }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !ct.IsCancellationRequested) { return null; }
    }

    private async Task<RunTicket?> RequestTicketAsync(CancellationToken ct)
    {
        var profile = await ProfileAsync(ct);
        if (profile == null) return null;
        try
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, "api/tickets");
            req.Headers.Authorization = AuthenticationHeaderValue.Parse(profile.Authorization);
            using var r = await _http.SendAsync(req, ct);
            if (!r.IsSuccessStatusCode) return null;
            var j = await r.Content.ReadFromJsonAsync<JsonElement>(ct);
            var issued = j.GetProperty("issued").GetDateTimeOffset();
            var expires = j.GetProperty("expires").GetDateTimeOffset();
            if (expires <= issued) return null;
            return new RunTicket(j.GetProperty("ticket").GetString()!, j.GetProperty("seed").GetInt32(), issued, expires, Stopwatch.GetTimestamp());
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException && !ct.IsCancellationRequested) { return null; }
    }

    /// <summary>The registration with this server, made the first time it is needed; null while the server cannot be reached.</summary>
    private async Task<OnlineProfile?> ProfileAsync(CancellationToken ct)
    {
        if (_profile != null) return _profile;
        await _profileGate.WaitAsync(ct);
        try
        {
            _profile ??= OnlineProfile.Load(_folder, Server.ToString());
            if (_profile != null) return _profile;
            using var r = await _http.PostAsJsonAsync("api/players", new { name = _name }, ct);
            if (!r.IsSuccessStatusCode)
            {
                Messages.Enqueue($"online leaderboard: registration refused ({(int)r.StatusCode}): {await Reason(r, ct)}");
                return null;
            }
            var j = await r.Content.ReadFromJsonAsync<JsonElement>(ct);
            var profile = new OnlineProfile(Server.ToString(), j.GetProperty("id").GetString()!, j.GetProperty("secret").GetString()!, j.GetProperty("name").GetString()!);
            try { profile.Save(_folder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Messages.Enqueue($"online leaderboard: the profile could not be kept in {_folder}: {e.Message}");
            }
            Messages.Enqueue($"online leaderboard: registered as {profile.Name}");
            return _profile = profile;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or KeyNotFoundException or InvalidOperationException && !ct.IsCancellationRequested) { return null; }
        finally { _profileGate.Release(); }
    }

    private static async Task<string> Reason(HttpResponseMessage r, CancellationToken ct)
    {
        try
        {
            var j = await r.Content.ReadFromJsonAsync<JsonElement>(ct);
            return j.TryGetProperty("reason", out var reason) ? reason.GetString() + (j.TryGetProperty("message", out var m) ? ": " + m.GetString() : "") : r.ReasonPhrase ?? "";
        }
        catch (JsonException) { return r.ReasonPhrase ?? ""; }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _sender?.Wait(2000); } catch (AggregateException) { }
        _http.Dispose();
    }
}

/// <summary>
/// A run ticket from the server: the run it is used for is played on its seed, and must reach
/// the server before it expires. <see cref="ReceivedAt"/> is this computer's timestamp of its
/// coming, so its age is measured without trusting the two clocks to agree.
/// </summary>
public sealed record RunTicket(string Id, int Seed, DateTimeOffset Issued, DateTimeOffset Expires, long ReceivedAt);

/// <summary>The global board as the server lists it, and the player's rank on it.</summary>
public sealed record GlobalBoard(IReadOnlyList<GlobalRow> Rows, long? Rank);

public sealed record GlobalRow(long Rank, string Player, string Name, long Run, double Score);

internal sealed record BoardRows(List<GlobalRow>? Rows, long? Rank);
