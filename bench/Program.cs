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

var rows = new List<(string Case, double Median, double P99, double Bytes)>();
foreach (var c in BenchCases.All)
{
    var game = HeadlessGame.Load(content, data, seed: 1);
    c.Setup(game);
    for (var i = 0; i < Warmup; i++) { c.Frame(game, i); game.Step(); }
    GC.Collect();
    GC.WaitForPendingFinalizers();
    var times = new double[Frames];
    var sw = new Stopwatch();
    var before = GC.GetAllocatedBytesForCurrentThread();
    for (var i = 0; i < Frames; i++)
    {
        c.Frame(game, Warmup + i);
        sw.Restart();
        game.Step();
        sw.Stop();
        times[i] = sw.Elapsed.TotalMicroseconds;
    }
    var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    Array.Sort(times);
    rows.Add((c.Name, times[Frames / 2], times[(int)(Frames * 0.99)], (double)bytes / Frames));
}

Console.WriteLine($"start-up (content load and scene build): {startup.Elapsed.TotalMilliseconds:F1} ms");
Console.WriteLine();
Console.WriteLine($"| {"case",-28} | {"median µs",10} | {"p99 µs",10} | {"bytes/frame",12} |");
Console.WriteLine($"|{new string('-', 30)}|{new string('-', 12)}|{new string('-', 12)}|{new string('-', 14)}|");
foreach (var r in rows)
    Console.WriteLine($"| {r.Case,-28} | {r.Median,10:F1} | {r.P99,10:F1} | {r.Bytes,12:F1} |");

try { Directory.Delete(data, true); } catch (IOException) { }
