using System.Diagnostics;
using System.Globalization;
using RingRun.Engine;
using RingRun.Replays;

namespace RingRun.Tools;

/// <summary>
/// solve [SCENARIO...] and check-content --playable: the verdict of every scenario (or the
/// ones named) with the tightest clearance of its best play, the start angles it passes from
/// and the time taken; passing plays written as replays; exit 1 naming the scenario and the
/// arc when one cannot be passed. Over the whole run also each biom's difficulty, the chart of
/// it, and exit 1 where the run does not rise smoothly.
/// </summary>
public static class SolveCommand
{
    /// <param name="solutions">Where the passing plays go as replays; null writes none.</param>
    /// <param name="chart">Where the difficulty chart goes as a PNG when the whole run is solved; null draws none.</param>
    public static int Run(string contentDir, IReadOnlyList<string> scenarios, string? solutions, TextWriter output, SearchOptions? options = null, string? chart = null)
    {
        var content = GameBoot.LoadContent(contentDir);
        if (content.HasErrors)
        {
            foreach (var e in content.Errors) output.WriteLine(e);
            output.WriteLine("solve: the content has faults (see above); nothing was solved");
            return 1;
        }
        var unknown = scenarios.Where(n => content.Find<Director.Scenario>(n) == null).ToList();
        foreach (var n in unknown) output.WriteLine($"solve: there is no scenario \"{n}\" in {content.Root}");
        if (unknown.Count > 0) return 1;

        var addresses = ContentSolver.Addresses(content, scenarios.Count > 0 ? scenarios.ToHashSet(StringComparer.Ordinal) : null);
        var watch = Stopwatch.StartNew();
        var width = addresses.Count == 0 ? 0 : addresses.Max(a => a.Address.Length);
        var failed = new List<ScenarioVerdict>();
        var verdicts = new List<ScenarioVerdict>();
        output.WriteLine($"solve: {addresses.Count} scenarios as the run plays them, {ContentSolver.StartAngles.Length} start angles each");
        foreach (var at in addresses)
        {
            var v = ContentSolver.Solve(content, at, options);
            output.WriteLine(Line(v, width, Write(v, solutions)));
            foreach (var t in v.Trials)
                if (t.Problem != null) output.WriteLine($"  solver fault from {Degrees(t.StartAngle)}: {t.Problem}");
            if (!v.Passable) failed.Add(v);
            verdicts.Add(v);
        }
        var cliffs = scenarios.Count > 0 ? [] : Difficulty(content, verdicts, chart, output);
        var time = watch.Elapsed.TotalSeconds.ToString("F1", CultureInfo.InvariantCulture);
        foreach (var cliff in cliffs) output.WriteLine($"solve: the run does not rise smoothly: {cliff}");
        if (failed.Count == 0 && cliffs.Count > 0)
        {
            output.WriteLine($"solve: all {addresses.Count} passable, but the run has {cliffs.Count} cliffs, in {time} s");
            return 1;
        }
        if (failed.Count == 0)
        {
            output.WriteLine($"solve: all {addresses.Count} passable in {time} s");
            return 0;
        }
        foreach (var v in failed)
            output.WriteLine(v.ProvenImpassable
                ? $"solve: {v.At.Address} cannot be passed: every play fails at {v.FailingArc}"
                : $"solve: {v.At.Address}: no play found within the search's budget (the furthest failed at {v.FailingArc})");
        output.WriteLine($"solve: {failed.Count} of {addresses.Count} not passable, in {time} s");
        return 1;
    }

    /// <summary>The biom table and the chart; the places where the run does not rise smoothly.</summary>
    private static List<string> Difficulty(ContentLibrary content, List<ScenarioVerdict> verdicts, string? chart, TextWriter output)
    {
        var report = DifficultyReport.Build(ContentSolver.FindDirectorValues(content), verdicts);
        report.Print(output);
        var cliffs = report.Cliffs().ToList();
        if (cliffs.Count == 0)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"solve: the run rises without cliffs: no biom is more than {DifficultyReport.RiseStep:F2} harder than the one before it (the first than 0), nor more than {DifficultyReport.DropStep:F2} harder than the one after it"));
        if (chart != null)
        {
            if (Path.GetDirectoryName(Path.GetFullPath(chart)) is { } folder) Directory.CreateDirectory(folder);
            CrashSafeFile.Write(chart, DifficultyChart.Draw(report).ToPng());
            output.WriteLine($"solve: the difficulty chart -> {chart}");
        }
        return cliffs;
    }

    private static string Line(ScenarioVerdict v, int width, string? written)
    {
        var at = v.At.Address.PadRight(width);
        var ms = v.Time.TotalSeconds.ToString("F2", CultureInfo.InvariantCulture);
        if (v.Best is { } best)
        {
            var room = best.Search.Clearance.ToString("F3", CultureInfo.InvariantCulture);
            return $"{at}  passable    clearance {room}  {DifficultyReport.Bar(DifficultyReport.DifficultyOf(v))}  {v.AnglesPassed}/{v.Trials.Count} angles  {ms} s" + (written == null ? "" : $"  -> {written}");
        }
        var verdict = v.ProvenImpassable ? "IMPASSABLE" : "undecided ";
        return $"{at}  {verdict}  fails at {v.FailingArc}  0/{v.Trials.Count} angles  {ms} s";
    }

    private static string Degrees(float radians) => (radians * 180 / MathF.PI).ToString("F0", CultureInfo.InvariantCulture) + " degrees";

    private static string? Write(ScenarioVerdict v, string? folder)
    {
        if (folder == null || v.Best?.Replay is not { } replay) return null;
        var name = ReplayLibrary.FileToken(v.At.Address.Trim('/').Replace('/', '-').Replace("#", "", StringComparison.Ordinal)) + Replay.Extension;
        var path = Path.Combine(folder, name);
        CrashSafeFile.Write(path, replay.ToBytes());
        return path;
    }
}
