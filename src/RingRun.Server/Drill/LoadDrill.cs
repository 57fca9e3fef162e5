using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using RingRun.Replays;
using RingRun.Server.Storage;

namespace RingRun.Server.Drill;

/// <summary>
/// The load drill: starts server processes on the loopback address (one on SQLite, or two
/// sharing a PostgreSQL), has many clients register, take tickets, submit genuine runs and a
/// share of doctored ones, and read the board, until the count or the time is reached; then
/// checks the database against what the clients were told and stops the servers. The
/// servers run with the wall-time leeway raised so a client need not wait out each run's
/// length, and draw the tickets' seeds from the few the drill recorded runs on; every other
/// check applies.
/// </summary>
public static class LoadDrill
{
    public sealed record Options(int Clients, int Submissions, double Seconds, int Workers, string? Postgres, int CheatEvery);

    public static async Task<int> RunAsync(Options o, TextWriter output)
    {
        // Whatever stops the drill is printed whole (type, message, inner exceptions, where), never just its name.
        try { return await DrillAsync(o, output); }
        catch (Exception e)
        {
            output.WriteLine("drill: failed: " + e);
            return 1;
        }
    }

    private static async Task<int> DrillAsync(Options o, TextWriter output)
    {
        var content = GameBoot.FindContentDir();
        output.WriteLine($"drill: recording genuine runs on {content}");
        // Index = seed - 1: the servers give seeds 1 to this many, and a client sends the run of its ticket's seed.
        var genuine = Enumerable.Range(1, Seeds).Select(seed => DrillRuns.Play(content, seed)).ToArray();
        var lengths = genuine.Select(Verification.GameVerifier.Seconds).ToArray();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"drill: {Seeds} runs of {lengths.Min():0.0} to {lengths.Max():0.0} s of play (seeds 1 to {Seeds})"));

        string? schemaCs = null;
        var folder = Directory.CreateTempSubdirectory("ringrun-drill-").FullName;
        if (o.Postgres != null) schemaCs = await PostgresSchemas.CreateAsync(o.Postgres, "drill_");
        var servers = new List<(Process Process, Uri Url)>();
        var serverTrouble = new ServerLog();
        try
        {
            var count = o.Postgres != null ? 2 : 1;
            for (var i = 0; i < count; i++) servers.Add(StartServer(folder, schemaCs, o.Workers, serverTrouble));
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
            foreach (var (_, url) in servers) await WaitReady(http, url);
            output.WriteLine($"drill: {count} server(s) on {(o.Postgres != null ? "PostgreSQL" : "SQLite")}, {o.Workers} workers each, {o.Clients} clients, at most {o.Submissions} submissions or {o.Seconds} s");

            var deadline = Stopwatch.StartNew();
            var remaining = o.Submissions;
            long accepted = 0, cheatsSent = 0, cheatsAccepted = 0, busy = 0, failed = 0;
            var reads = new List<double>();
            var gate = new Lock();
            var failures = new List<string>();
            var cheatReasons = new SortedDictionary<string, int>(StringComparer.Ordinal);
            // Busy (503) is the server's "retry": the drill retries it as the game does, on every request, and counts it.
            async Task<HttpResponseMessage> Send(Func<HttpRequestMessage> request)
            {
                while (true)
                {
                    using var req = request();
                    var r = await http.SendAsync(req);
                    if (r.StatusCode != HttpStatusCode.ServiceUnavailable) return r;
                    r.Dispose();
                    Interlocked.Increment(ref busy);
                    await Task.Delay(100);
                }
            }
            var clients = Enumerable.Range(0, o.Clients).Select(c => Task.Run(async () =>
            {
                try { await Client(c); }
                catch (Exception e)
                {
                    lock (gate) failures.Add($"client {c}: {e}");
                }
            })).ToArray();
            async Task Client(int c)
            {
                var url = servers[c % servers.Count].Url;
                var name = $"drill-{c}";
                var player = await Register(Send, url, name);
                // The same recorded runs for every client, each under its own player's name.
                var runs = genuine.Select(r => Named(r, name)).ToArray();
                var mine = new List<double>();
                for (var n = 0; deadline.Elapsed.TotalSeconds < o.Seconds && Interlocked.Decrement(ref remaining) >= 0; n++)
                {
                    var isCheat = o.CheatEvery > 0 && n % o.CheatEvery == o.CheatEvery - 1;
                    var (ticket, seed) = await Ticket(Send, url, player);
                    var run = runs[seed - 1];
                    var body = !isCheat ? run.ToBytes() : ((c + n / o.CheatEvery) % 3) switch
                    {
                        // The score raised by a point, header and checksum made whole: only playing it again tells.
                        0 => new Replay(run.Header with { Score = run.Header.Score + 1 }, run.Frames).ToBytes(),
                        // A run recorded earlier, on another seed than this ticket's.
                        1 => runs[seed % Seeds].ToBytes(),
                        // Another player's run on this very seed.
                        _ => Named(run, $"drill-{c + 1}").ToBytes(),
                    };
                    while (true)
                    {
                        using var r = await Send(() =>
                        {
                            var req = new HttpRequestMessage(HttpMethod.Post, new Uri(url, "api/runs")) { Content = new ByteArrayContent(body) };
                            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player);
                            req.Headers.Add(Runs.RunTickets.Header, ticket);
                            return req;
                        });
                        var answer = await r.Content.ReadAsStringAsync();
                        // An earlier try of ours still holds the ticket (the database failed under it): as the game does, later.
                        if (r.StatusCode == HttpStatusCode.Conflict && ReasonOf(answer) == Runs.Refusal.TicketInUse)
                        {
                            Interlocked.Increment(ref busy);
                            await Task.Delay(1000);
                            continue;
                        }
                        if (isCheat)
                        {
                            Interlocked.Increment(ref cheatsSent);
                            if (r.IsSuccessStatusCode) Interlocked.Increment(ref cheatsAccepted);
                            var reason = r.IsSuccessStatusCode ? "accepted" : ReasonOf(answer);
                            lock (gate) cheatReasons[reason] = cheatReasons.GetValueOrDefault(reason) + 1;
                        }
                        else if (r.IsSuccessStatusCode) Interlocked.Increment(ref accepted);
                        else
                        {
                            Interlocked.Increment(ref failed);
                            lock (gate) failures.Add($"client {c}: a genuine run refused: {(int)r.StatusCode} {answer}");
                        }
                        break;
                    }
                    var watch = Stopwatch.StartNew();
                    var reader = servers[(c + n) % servers.Count].Url;
                    using (var board = await Send(() => new HttpRequestMessage(HttpMethod.Get, new Uri(reader, "api/leaderboard?top=10"))))
                        await Ensure(board, "reading the board");
                    mine.Add(watch.Elapsed.TotalMilliseconds);
                }
                lock (gate) reads.AddRange(mine);
            }
            await Task.WhenAll(clients);
            var elapsed = deadline.Elapsed.TotalSeconds;
            // Counted once the servers are gone: all they committed is in, and their pooled connections are no longer held.
            Stop(servers);

            await using var db = schemaCs != null ? Database.OpenPostgres(schemaCs) : Database.OpenSqlite(folder);
            var counts = await new LeaderboardStore(db).CountsAsync();
            reads.Sort();
            var p99 = reads.Count == 0 ? 0 : reads[Math.Min(reads.Count - 1, (int)Math.Ceiling(reads.Count * 0.99) - 1)];
            var lost = accepted - counts.Runs + failed;
            var median = reads.Count == 0 ? 0 : reads[reads.Count / 2];
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"drill: {accepted} runs accepted in {elapsed:0.0} s = {accepted / elapsed:0.0} submissions/s; {reads.Count} reads, p99 {p99:0.0} ms, median {median:0.0} ms; busy answers {busy} (retried)"));
            output.WriteLine($"drill: runs in the database {counts.Runs}, genuine runs not accepted {failed}, lost {lost}; cheats sent {cheatsSent}, accepted {cheatsAccepted}" +
                (cheatReasons.Count == 0 ? "" : " (" + string.Join(", ", cheatReasons.Select(kv => $"{kv.Key} {kv.Value}")) + ")"));
            foreach (var f in failures) output.WriteLine("drill: failed: " + f);
            serverTrouble.Report(output);
            return lost == 0 && cheatsAccepted == 0 && failures.Count == 0 ? 0 : 1;
        }
        finally
        {
            Stop(servers);
            // A failure to tidy up is said, and does not hide what the drill found.
            try
            {
                if (schemaCs != null) await PostgresSchemas.DropAsync(schemaCs);
            }
            catch (System.Data.Common.DbException e) { output.WriteLine($"drill: the schema {new Npgsql.NpgsqlConnectionStringBuilder(schemaCs).SearchPath} could not be dropped: {e}"); }
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static void Stop(List<(Process Process, Uri Url)> servers)
    {
        foreach (var (p, _) in servers)
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit(5000);
            p.Dispose();
        }
        servers.Clear();
    }

    private const int Seeds = 6;

    private static Replay Named(Replay r, string player) => new(r.Header with { Player = player }, r.Frames);

    private static (Process, Uri) StartServer(string folder, string? postgres, int workers, ServerLog log)
    {
        var port = FreePort();
        var (file, args) = Verification.WorkerProcess.Launch();
        var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var a in new[] { "--urls", $"http://127.0.0.1:{port}", "--data-dir", folder, "--workers", workers.ToString(CultureInfo.InvariantCulture),
                     "--waiting", "64", "--leeway", "1000000", "--seed-pool", Seeds.ToString(CultureInfo.InvariantCulture), "--address-rate", "10000000", "--player-rate", "1000000" })
            info.ArgumentList.Add(a);
        // The connection string may carry a password: through the environment, never the
        // command line, which every user of the machine can read in the process list.
        if (postgres != null) info.Environment[ServerSettings.DbVariable] = postgres;
        else info.Environment.Remove(ServerSettings.DbVariable);
        var p = Process.Start(info)!;
        p.OutputDataReceived += (_, e) => log.Line(port, e.Data);
        p.ErrorDataReceived += (_, e) => log.Line(port, e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return (p, new Uri($"http://127.0.0.1:{port}/"));
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private static async Task WaitReady(HttpClient http, Uri url)
    {
        for (var i = 0; i < 600; i++)
        {
            try
            {
                using var r = await http.GetAsync(new Uri(url, "ready"));
                if (r.IsSuccessStatusCode) return;
            }
            catch (HttpRequestException) { }
            await Task.Delay(100);
        }
        throw new TimeoutException($"the server at {url} did not become ready in a minute");
    }

    private static async Task<string> Register(Func<Func<HttpRequestMessage>, Task<HttpResponseMessage>> send, Uri url, string name)
    {
        using var r = await send(() => new HttpRequestMessage(HttpMethod.Post, new Uri(url, "api/players")) { Content = JsonContent.Create(new { name }) });
        await Ensure(r, "registering");
        var j = await r.Content.ReadFromJsonAsync<JsonElement>();
        return j.GetProperty("id").GetString() + "." + j.GetProperty("secret").GetString();
    }

    private static async Task<(string Ticket, int Seed)> Ticket(Func<Func<HttpRequestMessage>, Task<HttpResponseMessage>> send, Uri url, string player)
    {
        using var r = await send(() => new HttpRequestMessage(HttpMethod.Post, new Uri(url, "api/tickets")) { Headers = { Authorization = new AuthenticationHeaderValue("Bearer", player) } });
        await Ensure(r, "taking a ticket");
        var j = await r.Content.ReadFromJsonAsync<JsonElement>();
        return (j.GetProperty("ticket").GetString()!, j.GetProperty("seed").GetInt32());
    }

    private static string ReasonOf(string answer)
    {
        try { return JsonDocument.Parse(answer).RootElement.GetProperty("reason").GetString() ?? "?"; }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException) { return "?"; }
    }

    // A refused request throws with the server's own answer in the message, so the drill's report says why.
    private static async Task Ensure(HttpResponseMessage r, string what)
    {
        if (r.IsSuccessStatusCode) return;
        string body;
        try { body = await r.Content.ReadAsStringAsync(); }
        catch (HttpRequestException e) { body = "(the body could not be read: " + e.Message + ")"; }
        throw new HttpRequestException($"{what}: {(int)r.StatusCode} {r.ReasonPhrase}: {body}", null, r.StatusCode);
    }

    /// <summary>The servers' warnings and errors (and anything not a log line, as a crash's trace), kept for the drill's report.</summary>
    private sealed class ServerLog
    {
        private const int Kept = 20;
        private readonly Lock _gate = new();
        private readonly List<string> _lines = [];
        private int _count;

        public void Line(int port, string? line)
        {
            if (string.IsNullOrEmpty(line) || IsQuiet(line)) return;
            lock (_gate)
            {
                if (++_count <= Kept) _lines.Add($"server :{port}: {line}");
            }
        }

        public void Report(TextWriter output)
        {
            lock (_gate)
            {
                if (_count == 0) return;
                output.WriteLine($"drill: the servers logged {_count} warning or error line(s); the first {_lines.Count}:");
                foreach (var l in _lines) output.WriteLine("  " + l);
            }
        }

        private static bool IsQuiet(string line) =>
            line.StartsWith('{') && (line.Contains("\"LogLevel\":\"Information\"", StringComparison.Ordinal) || line.Contains("\"LogLevel\":\"Debug\"", StringComparison.Ordinal));
    }
}
