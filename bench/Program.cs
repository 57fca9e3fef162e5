using System.Diagnostics;
using RingRun;
using RingRun.Testing;

// Frame cost and allocations of the headless game. Each case loads the real content, warms
// up, then times 10,000 frames of 1/60 s one by one.
const int Warmup = 600;
const int Frames = 10_000;

var content = args.Length > 0 ? args[0] : GameBoot.FindContentDir();
var data = Path.Combine(Path.GetTempPath(), "ringrun-bench-" + Environment.ProcessId);
Directory.CreateDirectory(data);

var startup = Stopwatch.StartNew();
HeadlessGame.Load(content, data, seed: 1);
startup.Stop();

var rows = new List<(string Case, double Median, double P99, double Bytes, int Allocating)>();
foreach (var c in BenchCases.All)
{
    var game = HeadlessGame.Load(content, data, seed: 1);
    c.Setup(game);
    for (var i = 0; i < Warmup; i++) { c.Frame(game, i); game.Step(); }
    GC.Collect();
    GC.WaitForPendingFinalizers();
    var times = new double[Frames];
    var sw = new Stopwatch();
    var bytes = 0L;
    var allocating = 0;
    for (var i = 0; i < Frames; i++)
    {
        c.Frame(game, Warmup + i);
        var before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        game.Step();
        sw.Stop();
        var used = GC.GetAllocatedBytesForCurrentThread() - before;
        times[i] = sw.Elapsed.TotalMicroseconds;
        bytes += used;
        if (used > 0) allocating++;
    }
    Array.Sort(times);
    rows.Add((c.Name, times[Frames / 2], times[(int)(Frames * 0.99)], (double)bytes / Frames, allocating));
}

Console.WriteLine($"start-up (content load and scene build): {startup.Elapsed.TotalMilliseconds:F1} ms");
Console.WriteLine();
Console.WriteLine($"| {"case",-28} | {"median µs",10} | {"p99 µs",10} | {"bytes/frame",12} | {"frames allocating",18} |");
Console.WriteLine($"|{new string('-', 30)}|{new string('-', 12)}|{new string('-', 12)}|{new string('-', 14)}|{new string('-', 20)}|");
foreach (var r in rows)
    Console.WriteLine($"| {r.Case,-28} | {r.Median,10:F1} | {r.P99,10:F1} | {r.Bytes,12:F1} | {r.Allocating,8} of {Frames,-6} |");
Console.WriteLine();
Console.WriteLine("Frames that allocate are the ones that spawn an arc, start a scenario, log an analytics event, change state or show a number for the first time (counters keep each number's text); every other frame allocates nothing.");

try { Directory.Delete(data, true); } catch (IOException) { }
