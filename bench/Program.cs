/*
 * Measures the game's speed and memory use and prints the results as tables. The top-level code
 * reads the options, makes a temporary data folder named after the process, and then takes one of
 * two paths: as a child process it hands over to Children.Run, otherwise to Bench.Run. Bench.Run
 * measures the headless cases in this process, starts copies of the benchmark for the start-up and
 * whole-run figures, and with --window also starts the built game and an empty window. What
 * children print to standard output is parsed back into numbers, so the wording on both sides has
 * to agree. The goals table comes last because it draws on the earlier results.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using RingRun;

// The benchmark: frame cost and allocations of the headless game, start-up and a whole run in
// fresh processes, and with --window the game's window against an empty MonoGame window of
// the same size, all in one run, ending with the table of goals.
var content = GameBoot.FindContentDir();
var window = false;
// Multiplies the frame counts of the headless cases and nothing else: the warm-up and the window
// measures keep their own fixed counts.
var scale = 1.0;
string? only = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case Children.Flag: break;
        case "--window": window = true; break;
        case "--quick": scale = 0.1; break;
        // The guard lets this case match only when a value follows, and ++i steps over that value
        // so the loop does not read it as an option. The value is taken as it stands: "--case
        // --quick" filters on the text "--quick".
        case "--case" when i + 1 < args.Length: only = args[++i]; break;
        case "--content" when i + 1 < args.Length: content = Path.GetFullPath(args[++i]); break;
        // Reached only when the guarded cases above did not match, that is when the option is the
        // last argument, so it has to stay below them.
        case "--case" or "--content":
            Console.Error.WriteLine($"bench: {args[i]} needs a value (--help lists the options)");
            return 2;
        case "--help" or "-h":
            Console.WriteLine("""
                bench [--window] [--quick] [--case TEXT] [--content DIR]
                  headless cases: mean, median and p99 time per frame, bytes allocated per frame and the frames that allocate;
                  start-up to the first frame and a whole run from PLAY to the win, each in a fresh process;
                  --window     also the game's window at 1080x1920 (50 arcs, force and spin held) against an empty
                               MonoGame window of the same size: frame time and first frame on screen, and their ratios;
                               the first frame also as a player launches the game, seven launches of each in turn
                  --quick      a tenth of the frames, to see that it runs
                  --case TEXT  only the headless cases whose name holds TEXT, without the fresh processes and the goals
                  --content    another content folder
                """);
            return 0;
        default:
            // A child's own arguments are positional and land here: in "--child empty-window 600
            // 1080 1920" the four after the flag are let through, to be read by Children.Run by
            // their index. Without this line each child would end with the unknown option message.
            if (args.Length > 0 && args[0] == Children.Flag) break;
            Console.Error.WriteLine($"bench: unknown option \"{args[i]}\" (--help lists them)");
            return 2;
    }
}

// The process id keeps the folders apart: children run this same code while the parent is still
// alive, and each one makes a folder of its own.
var data = Path.Combine(Path.GetTempPath(), "ringrun-bench-" + Environment.ProcessId);
Directory.CreateDirectory(data);
try
{
    // Both returns leave through the finally block below, so the folder is removed after the
    // measures, whichever path was taken.
    if (args.Length > 1 && args[0] == Children.Flag) return Children.Run(args, content, data);
    return Bench.Run(content, data, window, scale, only);
}
catch (ChildFailedException e)
{
    // Exit code 1 means that a measuring process failed; 2 is kept for wrong options, a filter
    // that matches nothing, an unknown child and a window that cannot open.
    Console.Error.WriteLine($"bench: {e.Message}");
    return 1;
}
finally
{
    // A file still held open makes the delete throw; swallowing that keeps the exit code and any
    // earlier message from being replaced by a clean-up error.
    try { Directory.Delete(data, true); } catch (IOException) { }
}

internal static class Bench
{
    private const int WindowFrames = 600;
    // A first frame is one sample of a noisy machine: the launches are taken in turn and their medians compared.
    private const int FirstFrameLaunches = 7;
    /// <summary>
    /// Written as the game's --size option takes it; for the empty window it is split at the "x"
    /// into width and height, so both windows get their size from this one value.
    /// </summary>
    private const string WindowSize = "1080x1920";

    /// <summary>
    /// Runs the measures in the order of the printed tables and returns the exit code. Option
    /// errors are reported before the first table is printed.
    /// </summary>
    public static int Run(string content, string data, bool window, double scale, string? only)
    {
        var c = CultureInfo.InvariantCulture;
        // The match is a case-sensitive part of the name, the same test as in the loop below, so a
        // filter that passes here measures at least one case.
        if (only != null && !HeadlessCases.All.Any(hc => hc.Name.Contains(only, StringComparison.Ordinal)))
        {
            Console.Error.WriteLine($"bench: no headless case's name holds \"{only}\"; the cases are: {string.Join("; ", HeadlessCases.All.Select(hc => hc.Name))}");
            return 2;
        }
        // Minutes of headless cases would go first: a window that cannot open is found out now.
        if (window && WindowCannotOpen(data) is { } why)
        {
            Console.Error.WriteLine($"bench: --window needs the game's window, which could not open: {why}");
            return 2;
        }
        Console.WriteLine($"RingRun benchmark, {DateTime.Now:yyyy-MM-dd HH:mm}, {Environment.ProcessorCount} processors, .NET {Environment.Version}, {RuntimeInformation.OSDescription}");
        Console.WriteLine();
        Console.WriteLine($"| {"headless case",-42} | {"mean µs",9} | {"median µs",9} | {"p99 µs",9} | {"bytes/frame",11} | {"frames allocating",19} |");
        // Each run of dashes is its column's width plus the two spaces around it: 42 gives 44, 9
        // gives 11. The last column's 19 is 8 for the allocating frames, 4 for " of " and 7 for
        // the total, as the rows below print it.
        Console.WriteLine($"|{new string('-', 44)}|{new string('-', 11)}|{new string('-', 11)}|{new string('-', 11)}|{new string('-', 13)}|{new string('-', 21)}|");
        var results = new Dictionary<string, Stats>();
        var notes = new List<string>();
        foreach (var hc in HeadlessCases.All)
        {
            if (only != null && !hc.Name.Contains(only, StringComparison.Ordinal)) continue;
            // With --quick 10,000 frames become 1,000 and 3,000 become 300; the 600 of the
            // heaviest crowd become 60, just at the floor, which keeps a shorter case from leaving
            // too few samples for a percentile.
            var frames = Math.Max(60, (int)(hc.Frames * scale));
            var s = HeadlessCases.Measure(hc with { Frames = frames }, content, data);
            results[hc.Name] = s;
            Console.WriteLine($"| {hc.Name,-42} | {Stats.F(s.Mean),9} | {Stats.F(s.Median),9} | {Stats.F(s.P99),9} | {Stats.F(s.BytesPerFrame),11} | {s.AllocatingFrames,8} of {s.Frames,-7} |");
            // AllocatingBy is shared and cleared by the next Measure, so its text is made now; it
            // is printed after the loop so as not to break up the table.
            if (HeadlessCases.AllocatingBy.Count > 0)
                notes.Add($"{hc.Name}: " + string.Join(", ", HeadlessCases.AllocatingBy.OrderByDescending(kv => kv.Value.Bytes)
                    .Select(kv => $"{kv.Value.Frames} frames at {kv.Key} ({kv.Value.Bytes:N0} bytes)")));
        }
        if (notes.Count > 0)
        {
            Console.WriteLine();
            Console.WriteLine("Where the allocating frames were (state/top screen):");
            foreach (var n in notes) Console.WriteLine("- " + n);
        }
        // The goals table looks up its cases by name, and a filtered run has not measured them
        // all, so it ends here.
        if (only != null) return 0;

        // For the start-up the parent's clock is the measure, from starting the process to its
        // "first-frame" line, so runtime start and content loading count. For the whole run that
        // time is dropped and the child's own figures are read from its line.
        var (startup, _) = Children.Run([Children.Flag, "startup"], "first-frame");
        var (_, runLines) = Children.Run([Children.Flag, "whole-run"], "run");
        // The child prints seconds of play, seconds spent and seconds of saving after the win.
        // "run 62.500 0.125 0.010" would be 3,750 frames at 60 a second, played in 0.125 s: 500
        // times real time.
        var runParts = runLines.First(l => l.StartsWith("run ", StringComparison.Ordinal)).Split(' ');
        var simulated = double.Parse(runParts[1], c);
        var wall = double.Parse(runParts[2], c);
        var onDisk = double.Parse(runParts[3], c);
        Console.WriteLine();
        Console.WriteLine($"| {"fresh process",-42} | {"",-44} |");
        Console.WriteLine($"|{new string('-', 44)}|{new string('-', 46)}|");
        Console.WriteLine($"| {"start-up to the first frame, headless",-42} | {Stats.F(startup) + " ms",-44} |");
        Console.WriteLine($"| {"whole run, PLAY to the win, force held",-42} | {$"{Stats.F(simulated)} s of play in {Stats.F(wall, "F2")} s: {Stats.F(simulated / wall, "F0")}x real time",-44} |");
        Console.WriteLine($"| {"its saves on disk, after the win frame",-42} | {Stats.F(onDisk * 1000) + " ms (replay, best score, coins)",-44} |");

        // These stay null without --window; the goals table below reads them only in the branches
        // where window is true.
        WindowResult? empty = null, game = null;
        (double Empty, double Player, double WithSound)? firsts = null;
        if (window)
        {
            (empty, game) = Windows(data);
            firsts = FirstFrames(data);
            Console.WriteLine();
            Console.WriteLine($"| {"window " + WindowSize,-42} | {"first frame ms",14} | {"mean ms",8} | {"median ms",9} | {"p99 ms",8} | {"bytes/frame",11} |");
            Console.WriteLine($"|{new string('-', 44)}|{new string('-', 16)}|{new string('-', 10)}|{new string('-', 11)}|{new string('-', 10)}|{new string('-', 13)}|");
            foreach (var (name, w) in new[] { ("empty MonoGame window", empty), ("game, 50 arcs, trail, particles", game) })
                Console.WriteLine($"| {name,-42} | {Stats.F(w.FirstFrame),14} | {Stats.F(w.Frame.Mean, "F2"),8} | {Stats.F(w.Frame.Median, "F2"),9} | {Stats.F(w.Frame.P99, "F2"),8} | {Stats.F(w.Frame.BytesPerFrame),11} |");
            Console.WriteLine($"| {"game against the empty window",-42} | {Stats.F(game.FirstFrame / empty.FirstFrame, "F2") + "x",14} | {Stats.F(game.Frame.Mean / empty.Frame.Mean, "F2") + "x",8} | {Stats.F(game.Frame.Median / empty.Frame.Median, "F2") + "x",9} | {"",8} | {"",11} |");
            Console.WriteLine();
            Console.WriteLine($"The window's bytes/frame are what its main thread allocated, on average, over the {WindowFrames} frames after the warm-up: the frames' own, read before the measure sorts its times.");
            Console.WriteLine();
            Console.WriteLine($"| {$"first frame on screen, median of {FirstFrameLaunches} launches each, in turn",-60} | {"ms",8} |");
            Console.WriteLine($"|{new string('-', 62)}|{new string('-', 10)}|");
            Console.WriteLine($"| {"empty MonoGame window",-60} | {Stats.F(firsts.Value.Empty, "F0"),8} |");
            Console.WriteLine($"| {"the game launched as a player launches it (its first screen)",-60} | {Stats.F(firsts.Value.Player, "F0"),8} |");
            Console.WriteLine($"| {"the game against the empty window",-60} | {Stats.F(firsts.Value.Player / firsts.Value.Empty, "F2") + "x",8} |");
            Console.WriteLine($"| {"the same with a sound device (OpenAL writing to a file)",-60} | {Stats.F(firsts.Value.WithSound, "F0"),8} |");
            Console.WriteLine($"| {"that against the empty window",-60} | {Stats.F(firsts.Value.WithSound / firsts.Value.Empty, "F2") + "x",8} |");
            Console.WriteLine();
            Console.WriteLine("This machine has no sound card, so the game runs silent; a player's has one. The launch with a sound device is given one by OpenAL's own writer into a WAV file: the device is opened, the sounds are read and the music plays, as on a player's machine (a desktop's sound server may take longer to open).");
        }

        Console.WriteLine();
        Console.WriteLine("| measure | now | goal | measured |");
        Console.WriteLine("|---|---|---|---|");
        // The keys must equal the names in HeadlessCases.All letter for letter: a case renamed
        // there alone makes the lookup throw here, after all the measuring is done.
        var idle = results["idle menu"];
        var force = results["run, force held"];
        var spin = results["run, spin held"];
        var a50 = results["run, force and spin held, 50 arcs"];
        var a500 = results["run, force and spin held, 500 arcs"];
        var a5000 = results["run, force and spin held, 5,000 arcs"];
        // In this table only the last column comes from the present run; the "now" and "goal"
        // columns are fixed text.
        Console.WriteLine($"| bytes per frame, idle screens | 0 | 0 | {Stats.F(idle.BytesPerFrame)} ({idle.AllocatingFrames} of {idle.Frames} frames allocate) |");
        Console.WriteLine($"| bytes per frame, a real run with force held / spin held | 133 / 78 (5-8 % of frames allocate) | 0, every frame | {Stats.F(force.BytesPerFrame)} / {Stats.F(spin.BytesPerFrame)} ({force.AllocatingFrames} and {spin.AllocatingFrames} of {force.Frames} frames allocate) |");
        Console.WriteLine($"| bytes per frame, 50 live arcs | 650-770, plus 2 KB per arc spawned | 0, spawns included | {Stats.F(a50.BytesPerFrame)} ({a50.AllocatingFrames} of {a50.Frames} frames allocate) |");
        // Headless times are kept in microseconds, hence the division: a mean of 100 is shown as
        // 0.100 ms.
        Console.WriteLine($"| simulation per frame, 50 live arcs | 0.44 ms | ≤ 0.1 ms | {Stats.F(a50.Mean / 1000, "F3")} ms (median {Stats.F(a50.Median / 1000, "F3")}) |");
        Console.WriteLine($"| cost against live arcs | worse than n²: 200 arcs 5 ms, 1,000 arcs 226 ms | linear; 5,000 arcs ≤ 16.7 ms | 50: {Stats.F(a50.Mean / 1000, "F3")} ms, 500: {Stats.F(a500.Mean / 1000, "F2")} ms, 5,000: {Stats.F(a5000.Mean / 1000, "F2")} ms |");
        Console.WriteLine(window
            ? $"| rendered frame 1080×1920, 50 arcs, trail, particles, against an empty MonoGame window of the same size | 3.7× | ≤ 2× | {Stats.F(game!.Frame.Mean / empty!.Frame.Mean, "F2")}× ({Stats.F(game.Frame.Mean, "F2")} ms against {Stats.F(empty.Frame.Mean, "F2")} ms) |"
            : "| rendered frame 1080×1920, 50 arcs, trail, particles, against an empty MonoGame window of the same size | 3.7× | ≤ 2× | run with --window |");
        Console.WriteLine(window
            ? $"| first frame on screen, against an empty MonoGame window | 3.2× | ≤ 1.5× | {Stats.F(firsts!.Value.Player / firsts.Value.Empty, "F2")}× (medians of {FirstFrameLaunches} launches in turn: {Stats.F(firsts.Value.Player, "F0")} ms against {Stats.F(firsts.Value.Empty, "F0")} ms; the window case's own, with its run and 50 arcs made first: {Stats.F(game!.FirstFrame / empty!.FirstFrame, "F2")}×) |"
            : "| first frame on screen, against an empty MonoGame window | 3.2× | ≤ 1.5× | run with --window |");
        // The child starts its clock after loading the content and stops it at the win, so neither
        // process start-up nor the saving afterwards is in this ratio.
        Console.WriteLine($"| headless whole run from PLAY to the win, fresh process | 84× real time (force held) | ≥ 500× | {Stats.F(simulated / wall, "F0")}× ({Stats.F(simulated)} s of play in {Stats.F(wall, "F2")} s) |");
        Console.WriteLine();
        Console.WriteLine("Times are of the case's own work only: the scene's step, or for the drawing cases the world's tessellation into a batch that counts; the run is kept going (the player cannot be hurt, a won run starts again from the coins screen's PLAY AGAIN, the house advert skipped) outside the timing, and the run cases are measured from the start of the run after their second win (5,000 arcs: after half a minute), so the one-time saves of a first play and the first restart's one-time work are behind them (a run is longer than a case's frames, so these hold no run end: the restart path is proven by RunAllocationTests). Allocations are counted by the runtime for the measured thread.");
        return 0;
    }

    /// <summary>
    /// FirstFrame is in milliseconds on the parent's clock, from process start; the frame times are
    /// those the window process reported, in milliseconds too, unlike the microseconds of the
    /// headless cases.
    /// </summary>
    private sealed record WindowResult(double FirstFrame, Stats Frame);

    /// <summary>
    /// The project is looked for beside the content folder that GameBoot finds, not the one given
    /// with --content, so measuring other content still builds and starts the same game.
    /// </summary>
    private static string DesktopProject => Path.Combine(Path.GetDirectoryName(GameBoot.FindContentDir())!, "src", "RingRun.Desktop");
    /// <summary>What `dotnet run -c Release` runs: the game's build that carries its own runtime.</summary>
    private static string PlayerProgram => Path.Combine(DesktopProject, "bin", "Release", "net10.0", "player", OperatingSystem.IsWindows() ? "RingRun.Desktop.exe" : "RingRun.Desktop");

    /// <summary>Builds the game as the play command does and opens its window once, to its first frame; why not, when it cannot.</summary>
    private static string? WindowCannotOpen(string data)
    {
        var build = Process.Start(new ProcessStartInfo("dotnet", ["build", DesktopProject, "-c", "Release", "-v", "q", "-nologo"]) { RedirectStandardOutput = true })!;
        // The output is read to its end before waiting: a build that filled the pipe with nobody
        // reading would block, and the wait would never return.
        var said = build.StandardOutput.ReadToEnd();
        build.WaitForExit();
        if (build.ExitCode != 0) return "the desktop build failed:\n" + said.Trim();
        try
        {
            // Uses a data folder of its own, so the timed launches later still begin with empty
            // ones.
            Children.Start(Launch(data, "window-check"), "first-frame", stopAtMark: true);
            return null;
        }
        catch (ChildFailedException e)
        {
            return e.Message;
        }
    }

    /// <summary>The empty window and the game, each a fresh process at the same size, one after the other.</summary>
    private static (WindowResult Empty, WindowResult Game) Windows(string data)
    {
        var parts = WindowSize.Split('x');
        // Runs to its end rather than stopping at the mark, because Parse needs the "frames " line
        // and a child stopped at its mark gives back only what it wrote before it.
        var empty = Parse(Children.Run([Children.Flag, "empty-window", WindowFrames.ToString(CultureInfo.InvariantCulture), parts[0], parts[1]], "first-frame"));
        var gameData = Path.Combine(data, "window");
        Directory.CreateDirectory(gameData);
        var game = Parse(Children.Start(new ProcessStartInfo(PlayerProgram, ["--data-dir", gameData, "--size", WindowSize, "--measure", WindowFrames.ToString(CultureInfo.InvariantCulture)]), "first-frame"));
        return (empty, game);
    }

    /// <summary>
    /// The first frame on screen of the empty window and of the game launched as a player
    /// launches it (a new player's first screen), silent as this machine is and with a sound
    /// device, each a fresh process stopped at its first frame, taken in turn: medians of each.
    /// </summary>
    private static (double Empty, double Player, double WithSound) FirstFrames(string data)
    {
        var parts = WindowSize.Split('x');
        var empty = new List<double>();
        var player = new List<double>();
        var withSound = new List<double>();
        var soundConfig = SoundIntoFile(data);
        for (var i = 0; i < FirstFrameLaunches; i++)
        {
            // One frame is enough to ask for, since the process is stopped as soon as it reports
            // its first.
            empty.Add(Children.Run([Children.Flag, "empty-window", "1", parts[0], parts[1]], "first-frame", stopAtMark: true).Milliseconds);
            player.Add(Children.Start(Launch(data, $"first-frame-{i}"), "first-frame", stopAtMark: true).Milliseconds);
            var sounding = Launch(data, $"first-frame-sound-{i}");
            // Set on this launch's own copy of the environment, so the silent launches and the
            // benchmark itself are not touched.
            sounding.Environment["ALSOFT_CONF"] = soundConfig;
            withSound.Add(Children.Start(sounding, "first-frame", stopAtMark: true).Milliseconds);
        }
        // The median of seven is the fourth in order: 90, 95, 100, 101, 105, 110 and 400 ms give
        // 101, and the one slow launch does not move it.
        return (Stats.Of([.. empty]).Median, Stats.Of([.. player]).Median, Stats.Of([.. withSound]).Median);
    }

    /// <summary>The player's program on a new data folder, to its first frame.</summary>
    private static ProcessStartInfo Launch(string data, string folder)
    {
        // Every caller has to pass a name not used before: CreateDirectory accepts an existing
        // folder without complaint, and the game would then start on the data of an earlier
        // launch.
        var fresh = Path.Combine(data, folder);
        Directory.CreateDirectory(fresh);
        return new ProcessStartInfo(PlayerProgram, ["--data-dir", fresh, "--size", WindowSize, "--first-frame"]);
    }

    /// <summary>An OpenAL configuration whose device writes into a WAV file: a sound device on a machine without a sound card.</summary>
    private static string SoundIntoFile(string data)
    {
        var config = Path.Combine(data, "openal.conf");
        File.WriteAllText(config, $"[general]\ndrivers = wave\n[wave]\nfile = {Path.Combine(data, "heard.wav")}\n");
        return config;
    }

    private static WindowResult Parse((double FirstFrame, List<string> Lines) run)
    {
        var c = CultureInfo.InvariantCulture;
        // Split at spaces, labels sit at even places and values at odd ones: 1 is the frame count,
        // 3 the mean, 5 the median, 7 the p99 and 11 the bytes per frame. The line carries no
        // count of allocating frames, so that field is set to 0.
        var line = run.Lines.First(l => l.StartsWith("frames ", StringComparison.Ordinal)).Split(' ');
        // "frames N mean X median Y p99 Z arcs A bytes/frame B collections C"
        var stats = new Stats(double.Parse(line[3], c), double.Parse(line[5], c), double.Parse(line[7], c), double.Parse(line[11], c), 0, int.Parse(line[1], c));
        return new WindowResult(run.FirstFrame, stats);
    }
}
