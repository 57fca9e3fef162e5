/*
 * Runs the solver on two small scenarios, one closed and one with a single narrow gap, and checks
 * the verdicts, printed lines, exit codes and replay files. xUnit builds the nested Content
 * fixture once and hands it to the constructor before each test, so the tests share one content
 * folder and must leave its scenarios as they are. Most tests go through SolveCommand and read its
 * output; the gap test calls ContentSolver directly to reach the numbers, then verifies the best
 * play as a replay.
 */
using RingRun.Replays;
using RingRun.Tests.Replays;
using RingRun.Tools;

namespace RingRun.Tests.Tools;

public class SolverTests : IClassFixture<SolverTests.Content>
{
    public sealed class Content : IDisposable
    {
        public TrialContent Trial { get; } = new();

        public Content()
        {
            // A full ring: nothing gets through.
            Trial.AddScenario("closed-ring", ("arc-1gap", 1.2, 0.0, 0.0), ("trial-wall", 1.0, 0.0, 0.0));
            // One narrow gap, half a turn from where the player starts.
            Trial.AddScenario("narrow-gap", ("trial-narrow", 1.0, 0.0, 180.0));
        }

        public void Dispose() => Trial.Dispose();
    }

    private readonly TrialContent _trial;

    public SolverTests(Content content) => _trial = content.Trial;

    [Fact]
    public void AClosedRingIsImpassableAndTheSolverSaysWhereEveryPlayFails()
    {
        var output = new StringWriter();

        var code = SolveCommand.Run(_trial.Root, ["closed-ring"], null, output);

        Assert.Equal(1, code);
        var text = output.ToString();
        // Arcs are counted from zero: arc#1 is the second entry of closed-ring, the wall, so the
        // play gets past arc-1gap first. The whole output is the failure message.
        Assert.True(text.Contains("/closed-ring  IMPASSABLE  fails at arc#1 (trial-wall)"), text);
        Assert.Contains("solve: /closed-ring cannot be passed: every play fails at arc#1", text);
    }

    [Fact]
    public void ASingleNarrowGapIsFoundAndThePlayPassesInTheGame()
    {
        var lib = GameBoot.LoadContent(_trial.Root);
        // Fails unless the name gives exactly one address.
        var at = Assert.Single(ContentSolver.Addresses(lib, ["narrow-gap"]));

        var verdict = ContentSolver.Solve(lib, at);

        Assert.True(verdict.Passable, $"no play through the gap: {verdict.FailingArc}");
        Assert.Equal(4, verdict.AnglesPassed);
        var best = verdict.Best!;
        // The gap leaves about 0.19 each side of the player: a play through it keeps less than that.
        Assert.InRange(best.Search.Clearance, 0.01f, 0.2f);
        Assert.All(verdict.Trials, t => Assert.Null(t.Problem));

        // The play is a replay that plays the same again.
        var replay = Replay.Read(best.Replay!.ToBytes());
        Assert.Equal(ReplayKind.Scenario, replay.Header.Kind);
        Assert.Equal((0, ReplayOutcome.Win), (replay.Header.Hits, replay.Header.Outcome));
        // The replay checked here was read back from its bytes, so a value lost in writing or
        // reading would show up as a problem too.
        var (check, _) = RecordedRun.Verify(_trial.Root, replay);
        Assert.True(check.Matches, string.Join("\n", check.Problems));
    }

    [Fact]
    public void SolveWritesEachPassingPlayAsAReplayAndSaysSo()
    {
        var folder = Path.Combine(Path.GetDirectoryName(_trial.Root)!, "solved");
        var output = new StringWriter();

        var code = SolveCommand.Run(_trial.Root, ["narrow-gap", "closed-ring"], folder, output);

        var text = output.ToString();
        // One impassable scenario is enough for exit code 1, even though the other one passes.
        Assert.Equal(1, code);
        Assert.Matches(@"/narrow-gap\s+passable\s+clearance 0\.\d{3}\s+\[[#.]{10}\]\s+4/4 angles", text);
        Assert.True(File.Exists(Path.Combine(folder, "narrow-gap" + Replay.Extension)), text);
        // Only a passing scenario leaves a replay behind.
        Assert.False(File.Exists(Path.Combine(folder, "closed-ring" + Replay.Extension)), text);
        Assert.Contains("solve: 1 of 2 not passable", text);
    }

    [Fact]
    public void AnUnknownScenarioIsSaidAndNothingIsSolved()
    {
        var output = new StringWriter();
        Assert.Equal(1, SolveCommand.Run(_trial.Root, ["no-such"], null, output));
        Assert.Contains("there is no scenario \"no-such\"", output.ToString());
    }
}
