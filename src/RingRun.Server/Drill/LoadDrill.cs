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
/// length; every other check applies.
/// </summary>
public static class LoadDrill
{
    public sealed record Options(int Clients, int Submissions, double Seconds, int Workers, string? Postgres, int CheatEvery);

    public static async Task<int> RunAsync(Options o, TextWriter output)
    {
        var content = GameBoot.FindContentDir();
        output.WriteLine($"drill: recording genuine runs on {content}");
        var genuine = Enumerable.Range(1, 6).Select(seed => DrillRuns.Play(content, seed).ToBytes()).ToArray();
        var cheat = Cheat(Replay.Read(genuine[0]));

        string? schemaCs = null;
        var folder = Directory.CreateTempSubdirectory("ringrun-drill-").FullName;
        if (o.Postgres != null) schemaCs = await PostgresSchemas.CreateAsync(o.Postgres, "drill_");
        var servers = new List<(Process Process, Uri Url)>();
        try
        {
            var count = o.Postgres != null ? 2 : 1;
            for (var i = 0; i < count; i++) servers.Add(StartServer(folder, schemaCs, o.Workers));
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
            foreach (var (_, url) in servers) await WaitReady(http, url);
            output.WriteLine($"drill: {count} server(s) on {(o.Postgres != null ? "PostgreSQL" : "SQLite")}, {o.Workers} workers each, {o.Clients} clients, at most {o.Submissions} submissions or {o.Seconds} s");

            var deadline = Stopwatch.StartNew();
            var remaining = o.Submissions;
            long accepted = 0, cheatsSent = 0, cheatsAccepted = 0, busy = 0, failed = 0;
            var reads = new List<double>();
            var readsGate = new Lock();
            var clients = Enumerable.Range(0, o.Clients).Select(c => Task.Run(async () =>
            {
                var url = servers[c % servers.Count].Url;
                var player = await Register(http, url, $"drill-{c}");
                var mine = new List<double>();
                for (var n = 0; deadline.Elapsed.TotalSeconds < o.Seconds && Interlocked.Decrement(ref remaining) >= 0; n++)
                {
                    var isCheat = o.CheatEvery > 0 && n % o.CheatEvery == o.CheatEvery - 1;
                    var body = isCheat ? cheat : genuine[(c + n) % genuine.Length];
                    var ticket = await Ticket(http, url, player);
                    while (true)
                    {
                        using var req = new HttpRequestMessage(HttpMethod.Post, new Uri(url, "api/runs?ticket=" + ticket)) { Content = new ByteArrayContent(body) };
                        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player);
                        using var r = await http.SendAsync(req);
                        if (r.StatusCode == HttpStatusCode.ServiceUnavailable)
                        {
                            Interlocked.Increment(ref busy);
                            await Task.Delay(100);
                            continue;
                        }
                        if (isCheat)
                        {
                            Interlocked.Increment(ref cheatsSent);
                            if (r.IsSuccessStatusCode) Interlocked.Increment(ref cheatsAccepted);
                        }
                        else if (r.StatusCode == HttpStatusCode.Created) Interlocked.Increment(ref accepted);
                        else Interlocked.Increment(ref failed);
                        break;
                    }
                    var watch = Stopwatch.StartNew();
                    using (var board = await http.GetAsync(new Uri(servers[(c + n) % servers.Count].Url, "api/leaderboard?top=10")))
                        board.EnsureSuccessStatusCode();
                    mine.Add(watch.Elapsed.TotalMilliseconds);
                }
                lock (readsGate) reads.AddRange(mine);
            })).ToArray();
            await Task.WhenAll(clients);
            var elapsed = deadline.Elapsed.TotalSeconds;

            await using var db = schemaCs != null ? Database.OpenPostgres(schemaCs) : Database.OpenSqlite(folder);
            var counts = await new LeaderboardStore(db).CountsAsync();
            reads.Sort();
            var p99 = reads.Count == 0 ? 0 : reads[Math.Min(reads.Count - 1, (int)Math.Ceiling(reads.Count * 0.99) - 1)];
            var lost = accepted - counts.Runs + failed;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"drill: {accepted} runs accepted in {elapsed:0.0} s = {accepted / elapsed:0.0} submissions/s; {reads.Count} reads, p99 {p99:0.0} ms, median {reads[reads.Count / 2]:0.0} ms; busy answers {busy} (retried)"));
            output.WriteLine($"drill: runs in the database {counts.Runs}, genuine runs not accepted {failed}, lost {lost}; cheats sent {cheatsSent}, accepted {cheatsAccepted}");
            return lost == 0 && cheatsAccepted == 0 ? 0 : 1;
        }
        finally
        {
            foreach (var (p, _) in servers)
            {
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                p.WaitForExit(5000);
                p.Dispose();
            }
            if (schemaCs != null) await PostgresSchemas.DropAsync(schemaCs);
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    // The score raised by a point, header and checksum made whole: only playing it again tells.
    private static byte[] Cheat(Replay r) => new Replay(r.Header with { Score = r.Header.Score + 1 }, r.Frames).ToBytes();

    private static (Process, Uri) StartServer(string folder, string? postgres, int workers)
    {
        var port = FreePort();
        var (file, args) = Verification.WorkerProcess.Launch();
        var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var a in new[] { "--urls", $"http://127.0.0.1:{port}", "--data-dir", folder, "--workers", workers.ToString(CultureInfo.InvariantCulture),
                     "--waiting", "64", "--leeway", "1000000", "--address-rate", "10000000", "--player-rate", "1000000" })
            info.ArgumentList.Add(a);
        if (postgres != null)
        {
            info.ArgumentList.Add("--db");
            info.ArgumentList.Add(postgres);
        }
        var p = Process.Start(info)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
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

    private static async Task<string> Register(HttpClient http, Uri url, string name)
    {
        using var r = await http.PostAsJsonAsync(new Uri(url, "api/players"), new { name });
        r.EnsureSuccessStatusCode();
        var j = await r.Content.ReadFromJsonAsync<JsonElement>();
        return j.GetProperty("id").GetString() + "." + j.GetProperty("secret").GetString();
    }

    private static async Task<string> Ticket(HttpClient http, Uri url, string player)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, new Uri(url, "api/tickets"));
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player);
        using var r = await http.SendAsync(req);
        r.EnsureSuccessStatusCode();
        return (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("ticket").GetString()!;
    }
}
