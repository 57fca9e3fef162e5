using System.Globalization;
using RingRun.Director;
using RingRun.Engine;

namespace RingRun.Tools;

/// <summary>One scenario as a biom plays it: its verdict, its difficulty and where it falls in the run.</summary>
/// <param name="Start">Seconds of play, at the plain pace, from the run's start to the start of the scenario's container.</param>
/// <param name="Length">Seconds of play its container lasts.</param>
/// <param name="Slot">Its place in its container's pool, and the pool's size.</param>
/// <param name="Weight">Scenarios of the biom drawn from its pool for it, on average (the draws are uniform).</param>
public sealed record ScenarioDifficulty(ScenarioVerdict Verdict, float Difficulty, float Start, float Length, int Slot, int PoolSize, float Weight)
{
    public float Room => Verdict.Best?.Search.Clearance ?? 0;
    public float PassRate => Verdict.Trials.Count == 0 ? 0 : (float)Verdict.AnglesPassed / Verdict.Trials.Count;
}

/// <summary>A biom of the run: its scenarios, its difficulty (their mean, as often as the biom draws each) and its span of the run.</summary>
public sealed record BiomDifficulty(Biom Biom, IReadOnlyList<ScenarioDifficulty> Scenarios, float Difficulty, float Start, float Length)
{
    /// <summary>The least room any of its scenarios' best plays keeps.</summary>
    public float TightestRoom => Scenarios.Count == 0 ? 0 : Scenarios.Min(s => s.Room);
    public int AnglesPassed => Scenarios.Sum(s => s.Verdict.AnglesPassed);
    public int AnglesTried => Scenarios.Sum(s => s.Verdict.Trials.Count);
}

/// <summary>
/// How hard the run is, scenario by scenario and biom by biom, from the solver's verdicts, and
/// whether it rises without cliffs. A scenario's difficulty is 1 − its share of room × its
/// pass rate: the room its widest play keeps, as a share of <see cref="AmpleRoom"/> (more counts
/// as ample), times the share of start angles it is passed from. So 0 is a scenario with ample
/// room from every start, 1 one that cannot be passed.
/// </summary>
public sealed class DifficultyReport
{
    /// <summary>World units between the player and the nearest hazard that count as all the room a player needs.</summary>
    public const float AmpleRoom = 0.75f;
    /// <summary>No cliff: no biom is harder than the one before it (the run's start counting as 0) by more than this.</summary>
    public const float RiseStep = 0.15f;
    /// <summary>No slump: no biom is harder than the one after it by more than this.</summary>
    public const float DropStep = 0.05f;

    private DifficultyReport(IReadOnlyList<BiomDifficulty> bioms) => Bioms = bioms;

    public IReadOnlyList<BiomDifficulty> Bioms { get; }
    /// <summary>Seconds of play of the whole run at the plain pace, pauses included.</summary>
    public float Length => Bioms.Count == 0 ? 0 : Bioms[^1].Start + Bioms[^1].Length;

    public static float DifficultyOf(ScenarioVerdict v)
    {
        if (!v.Passable || v.Trials.Count == 0) return 1;
        var room = Math.Clamp((v.Best?.Search.Clearance ?? 0) / AmpleRoom, 0, 1);
        return 1 - room * v.AnglesPassed / v.Trials.Count;
    }

    /// <param name="verdicts">The verdicts of the run's scenarios, by address (as <see cref="ContentSolver.Addresses"/> gives them).</param>
    public static DifficultyReport Build(DirectorValues director, IReadOnlyList<ScenarioVerdict> verdicts)
    {
        var byBiom = new Dictionary<(Biom, Scenario), ScenarioVerdict>();
        foreach (var v in verdicts)
            if (v.At.Biom != null) byBiom.TryAdd((v.At.Biom, v.At.Scenario), v);
        var bioms = new List<BiomDifficulty>();
        var clock = 0f;
        foreach (var biom in director.Bioms)
        {
            if (biom == null) continue;
            var pace = Math.Max(1e-3f, biom.timeScale * director.SlowCoef);
            var start = clock;
            var t = clock + biom.timeForStart / pace;
            var scenarios = new List<ScenarioDifficulty>();
            foreach (var container in biom.containers)
            {
                var pool = container.scenarios;
                if (container.iterationsCount <= 0 || pool.Count == 0) continue;
                var pause = container.customTimeBtwScenarios ? container.timeBtwScenarios : director.DefaultTimeBtwScenarios;
                var mean = 0f;
                foreach (var s in pool) mean += s == null ? 0 : s.delayBeforeScenario + s.arcs.Sum(a => a.delayBeforeNext);
                var length = container.iterationsCount * (mean / pool.Count + pause) / pace;
                for (var i = 0; i < pool.Count; i++)
                    if (pool[i] is { } s && byBiom.TryGetValue((biom, s), out var v))
                        scenarios.Add(new ScenarioDifficulty(v, DifficultyOf(v), t, length, i, pool.Count, (float)container.iterationsCount / pool.Count));
                t += length;
            }
            t += biom.timeForFinish / pace;
            var weights = scenarios.Sum(s => s.Weight);
            var difficulty = weights > 0 ? scenarios.Sum(s => s.Weight * s.Difficulty) / weights : 0;
            bioms.Add(new BiomDifficulty(biom, scenarios, difficulty, start, t - start));
            clock = t;
        }
        return new DifficultyReport(bioms);
    }

    /// <summary>Where the run does not rise smoothly, one line each; none when it does.</summary>
    public IEnumerable<string> Cliffs()
    {
        var before = 0f;
        var name = "the run's start";
        foreach (var b in Bioms)
        {
            if (b.Difficulty - before > RiseStep + 1e-4f)
                yield return Say($"{b.Biom.biomName} ({b.Difficulty:F2}) is {b.Difficulty - before:F2} harder than {name} ({before:F2}): a cliff (the step allowed is {RiseStep:F2})");
            else if (before - b.Difficulty > DropStep + 1e-4f)
                yield return Say($"{name} ({before:F2}) is {before - b.Difficulty:F2} harder than {b.Biom.biomName} after it ({b.Difficulty:F2}): the run slumps (the drop allowed is {DropStep:F2})");
            before = b.Difficulty;
            name = b.Biom.biomName;
        }
    }

    /// <summary>The per-biom table.</summary>
    public void Print(TextWriter output)
    {
        var width = Math.Max(4, Bioms.Count == 0 ? 0 : Bioms.Max(b => b.Biom.biomName.Length));
        output.WriteLine(Say($"{"biom".PadRight(width)}  pace  from   minutes  scenarios  tightest room  angles passed  difficulty"));
        foreach (var b in Bioms)
            output.WriteLine(Say($"{b.Biom.biomName.PadRight(width)}  x{b.Biom.timeScale,-4:0.0#}  {Minutes(b.Start),5}  {b.Length / 60,7:F2}  {b.Scenarios.Count,9}  {b.TightestRoom,13:F3}  {$"{b.AnglesPassed}/{b.AnglesTried}",13}  {b.Difficulty,10:F2}  {Bar(b.Difficulty)}"));
        output.WriteLine(Say($"the run: {Length / 60:F1} minutes at the plain pace (no force held), pauses included"));
    }

    public static string Bar(float difficulty)
    {
        var filled = Math.Clamp((int)MathF.Round(difficulty * 10), 0, 10);
        return "[" + new string('#', filled) + new string('.', 10 - filled) + "]";
    }

    private static string Minutes(float seconds) => $"{(int)(seconds / 60)}:{(int)(seconds % 60):00}";

    private static string Say(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
