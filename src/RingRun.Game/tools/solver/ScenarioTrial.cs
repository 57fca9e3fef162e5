using System.Diagnostics;
using RingRun.Director;
using RingRun.Engine;
using RingRun.Replays;

namespace RingRun.Tools;

/// <summary>Where a scenario is played: in a biom (its setting) or in the tutorial (none).</summary>
/// <param name="Address">"/Dawn/warmup/warmup-single", "/tutorial/lesson#0/tutorial-force".</param>
public sealed record ScenarioAddress(string Address, Biom? Biom, Scenario Scenario);

/// <summary>One start angle of one scenario: searched on the model, then played in the game.</summary>
/// <param name="Passed">The play found passed the last arc in the game itself without a hit.</param>
/// <param name="Replay">The play as the game recorded it, when one was found.</param>
/// <param name="Problem">Why a play the model passed did not pass in the game; null when they agree.</param>
public sealed record TrialResult(float StartAngle, bool Passed, SearchResult Search, Replay? Replay, string? Problem);

public static class ScenarioTrial
{
    public static TrialResult Run(ContentLibrary content, ScenarioAddress at, float startAngle, SearchOptions options)
    {
        var run = PracticeRun.Start(content, at.Biom, at.Scenario, startAngle);
        var (world, state) = ModelCapture.From(run.Scene);
        var search = new ScenarioSearch(world, state, options).Run();
        if (!search.Found) return new TrialResult(startAngle, false, search, null, null);
        // Played again in the game, frame by frame: the game's word is the proof.
        var frames = 0;
        foreach (var d in search.Decisions)
        {
            run.Hold((d & 1) != 0, (d & 2) != 0);
            for (var f = 0; f < options.DecisionFrames && frames < search.Frames; f++, frames++) run.Step();
        }
        run.Hold(false, false);
        var replay = run.Finish();
        var problem = run.Hits > 0 ? $"the game was hit {run.Hits} times by the play the model passed" : null;
        return new TrialResult(startAngle, problem == null, search, replay, problem);
    }
}

/// <summary>A scenario's verdict over its start angles.</summary>
public sealed record ScenarioVerdict(ScenarioAddress At, IReadOnlyList<TrialResult> Trials, TimeSpan Time)
{
    public bool Passable => Trials.Any(t => t.Passed);
    public int AnglesPassed => Trials.Count(t => t.Passed);
    /// <summary>The passing play with the most room, if any.</summary>
    public TrialResult? Best => Trials.Where(t => t.Passed).MaxBy(t => t.Search.Clearance);
    /// <summary>No play was found and every play was tried: the scenario cannot be passed at the solver's decision rate.</summary>
    public bool ProvenImpassable => !Passable && Trials.All(t => t.Search.Exhausted);

    /// <summary>Where the plays that got furthest failed: "arc#3 (arc-2gap)".</summary>
    public string? FailingArc
    {
        get
        {
            var worst = Trials.Where(t => !t.Passed).MaxBy(t => t.Search.FailFrame);
            if (worst?.Search.FailRecord is not int record) return null;
            return record < 0 ? $"an arc already out ({worst.Search.FailArc})" : $"arc#{record} ({worst.Search.FailArc})";
        }
    }
}

/// <summary>
/// Proves the content's scenarios passable: each is played headless from a clean start in
/// every biom that plays it (the tutorial's lessons in theirs), from a few start angles, by a
/// search on the run model whose plays the game then plays itself. A tool for designers, for
/// CI and for checks of new content.
/// </summary>
public static class ContentSolver
{
    /// <summary>The orbit's start angle and three more, a quarter turn apart.</summary>
    public static readonly float[] StartAngles = [0, MathF.PI / 2, MathF.PI, 3 * MathF.PI / 2];

    /// <summary>Every place a scenario is played, in run order; only those named, when names are given.</summary>
    public static List<ScenarioAddress> Addresses(ContentLibrary content, IReadOnlyCollection<string>? names = null)
    {
        var list = new List<ScenarioAddress>();
        var seen = new HashSet<(string, string)>();
        var director = FindDirectorValues(content);
        foreach (var biom in director.Bioms)
        {
            if (biom == null) continue;
            foreach (var container in biom.containers)
                foreach (var scenario in container.scenarios)
                {
                    if (scenario == null || (names != null && !names.Contains(scenario.AssetName))) continue;
                    if (seen.Add((biom.AssetName, scenario.AssetName)))
                        list.Add(new ScenarioAddress($"/{biom.biomName}/{container.name}/{scenario.AssetName}", biom, scenario));
                }
        }
        for (var i = 0; i < director.Tutorial.Count; i++)
        {
            var scenario = director.Tutorial[i];
            if (scenario == null || (names != null && !names.Contains(scenario.AssetName))) continue;
            if (seen.Add(("", scenario.AssetName))) list.Add(new ScenarioAddress($"/tutorial/lesson#{i}/{scenario.AssetName}", null, scenario));
        }
        // A scenario named but played nowhere is tried in the tutorial's setting.
        if (names != null)
            foreach (var name in names)
                if (!list.Exists(a => a.Scenario.AssetName == name) && content.Find<Scenario>(name) is { } lonely)
                    list.Add(new ScenarioAddress($"/{name}", null, lonely));
        return list;
    }

    public static ScenarioVerdict Solve(ContentLibrary content, ScenarioAddress at, SearchOptions? options = null, IReadOnlyList<float>? angles = null)
    {
        options ??= new SearchOptions { RoomBisections = 6 };
        var watch = Stopwatch.StartNew();
        var trials = new List<TrialResult>();
        foreach (var angle in angles ?? StartAngles) trials.Add(ScenarioTrial.Run(content, at, angle, options));
        return new ScenarioVerdict(at, trials, watch.Elapsed);
    }

    /// <summary>The director's run and tutorial lists and its pacing as the scene file gives them (read, not built: building a manager would take the place of the live one).</summary>
    public static DirectorValues FindDirectorValues(ContentLibrary content)
    {
        foreach (var obj in content.SceneObjects)
            if (Find(obj) is { } def)
            {
                var values = new DirectorValues();
                foreach (var f in def.Fields)
                {
                    if (f.Paths != null) continue;
                    switch (f.Member.Name, f.Read(content))
                    {
                        case ("_bioms", List<Biom?> b): values = values with { Bioms = b }; break;
                        case ("_tutorialScenarios", List<Scenario?> t): values = values with { Tutorial = t }; break;
                        case ("_defaultTimeBtwScenarios", float pause): values = values with { DefaultTimeBtwScenarios = pause }; break;
                        case ("_slowCoef", float slow): values = values with { SlowCoef = slow }; break;
                    }
                }
                return values;
            }
        return new DirectorValues();
    }

    private static ComponentDef? Find(ObjectDef def)
    {
        foreach (var c in def.Components)
            if (c.Type == typeof(GamePlayManager)) return c;
        foreach (var child in def.Children)
            if (Find(child) is { } d) return d;
        return null;
    }
}

/// <summary>What the director's scene values say of the run: its bioms, the tutorial's lessons and the pauses' pace.</summary>
public sealed record DirectorValues
{
    public List<Biom?> Bioms { get; init; } = [];
    public List<Scenario?> Tutorial { get; init; } = [];
    public float DefaultTimeBtwScenarios { get; init; } = 1.5f;
    public float SlowCoef { get; init; } = 1f;
}
