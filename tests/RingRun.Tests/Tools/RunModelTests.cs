/*
 * Plays shipped scenarios in the real game and in the run model side by side and demands the same
 * motion, bit for bit. ShippedScenarios lists each scenario with a biom to play it in, and
 * StableSeed turns its name into a repeatable seed. Play captures the model's state from the
 * started game, feeds both the same inputs and compares them after each frame. TrackSpawns keeps
 * the game's arcs in spawn order, so that the model's record numbers can find them.
 */
using RingRun.Arcs;
using RingRun.Director;
using RingRun.Engine;
using RingRun.Player;
using RingRun.Replays;
using RingRun.Tools;

namespace RingRun.Tests.Tools;

public class RunModelTests
{
    /// <summary>
    /// Loaded once and shared by the case list and the tests, so a test must not change what it
    /// finds here.
    /// </summary>
    private static readonly Lazy<ContentLibrary> Shipped = new(() => GameBoot.LoadContent(GameBoot.FindContentDir()));

    /// <summary>Every shipped scenario, in the first biom that plays it (the tutorial's lessons in their own setting).</summary>
    public static TheoryData<string?, string> ShippedScenarios()
    {
        var data = new TheoryData<string?, string>();
        var lib = Shipped.Value;
        var seen = new HashSet<string>();
        // Sorted by name so that the first biom to claim a scenario does not depend on the order
        // in which the content was loaded.
        var director = lib.All<Biom>().OrderBy(b => b.AssetName, StringComparer.Ordinal);
        foreach (var biom in director)
            foreach (var c in biom.containers)
                foreach (var s in c.scenarios)
                    if (s != null && seen.Add(s.AssetName)) data.Add(biom.AssetName, s.AssetName);
        // Whatever no biom lists is played with a null biom. This must come after the bioms, since
        // seen keeps the first claim.
        foreach (var s in lib.All<Scenario>())
            if (seen.Add(s.AssetName)) data.Add(null, s.AssetName);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedScenarios))]
    public void TheModelPlaysAScenarioExactlyAsTheGameDoes(string? biomName, string scenarioName) =>
        Play(biomName, scenarioName, StableSeed(scenarioName));

    // string.GetHashCode differs from process to process: the inputs played must be the same at every run of the suite.
    private static int StableSeed(string name)
    {
        // The 32-bit FNV-1a hash, taken over the name's characters; the multiplication is meant to
        // wrap. Keeping the low 16 bits gives a seed from 0 to 65535.
        var h = 2166136261u;
        foreach (var c in name) h = (h ^ c) * 16777619u;
        return (int)(h & 0xffff);
    }

    private static void Play(string? biomName, string scenarioName, int seed)
    {
        var lib = Shipped.Value;
        var biom = biomName == null ? null : lib.Find<Biom>(biomName);
        var scenario = lib.Find<Scenario>(scenarioName)!;
        var rng = new Random(seed);
        // The starting angle is the first draw from the generator. Adding or moving a draw changes
        // the inputs that follow for each scenario.
        var run = PracticeRun.Start(lib, biom, scenario, (float)(rng.NextDouble() * 6.28));
        // Captured before the first step, so that both sides start from the same state.
        var (world, state) = ModelCapture.From(run.Scene);
        var spawned = new List<ArcMovment>();
        var seenOut = new HashSet<ArcMovment>();
        // Arcs already out at the start must be recorded now, or the indexes into spawned would be
        // shifted against the model's record numbers.
        TrackSpawns(run.Scene, spawned, seenOut);
        var result = new FrameResult();
        bool force = false, spin = false, hit = false;
        var compared = 0;
        for (var frame = 1; frame <= 1200; frame++)
        {
            // New inputs are drawn at frames 1, 7, 13 and so on, and held for six frames: force
            // one time in five, spin one in two.
            if (frame % 6 == 1)
            {
                force = rng.Next(5) == 0;
                spin = rng.Next(2) == 0;
            }
            var hitsBefore = run.Hits;
            run.Hold(force, spin);
            run.Step();
            RunModel.Frame(world, state, PracticeRun.FrameSeconds, force, spin, ref result);
            // Has to run after each step: an arc that went back to the pool and came out again
            // between two calls would look as if it had never left, and later indexes would be
            // wrong.
            TrackSpawns(run.Scene, spawned, seenOut);

            // A third hit ends the run; until then the hearts lost change nothing of the motion.
            if (PlayerManager.Instance.CurrentPlayer is not { IsAlive: true, IsDestroying: false } player || !run.Scene.StateMachine!.IsIn("GamePlay")) break;
            var movement = player.GetComponent<PlayerMovement>()!;
            Assert.True(Same(movement.CurrentAngle, state.PlayerAngle), $"frame {frame}: player angle {movement.CurrentAngle:R} in the game, {state.PlayerAngle:R} in the model");
            Assert.True(Same(GlobalTimeManager.Instance.CurrentTime, state.RunClock), $"frame {frame}: run clock");
            Assert.Equal(GamePlayManager.Instance.NextArcIndex, state.NextRecord);
            for (var i = 0; i < state.ArcCount; i++)
            {
                var a = state.Arcs[i];
                // A record's number is its place in spawn order. A pooled arc may stand at several
                // places, but the model's list is expected to hold the records now out.
                var live = spawned[a.RecordIndex].Clock;
                Assert.True(Same(live.Scale, a.Clock.Scale) && Same(live.Angle, a.Clock.Angle), $"frame {frame}: arc #{a.RecordIndex} differs");
            }
            compared++;
            var gameHit = run.Hits > hitsBefore;
            // After the first hit the game's invulnerability decides what counts, which the model leaves out.
            if (!hit) Assert.True(gameHit == (result.HitRecord != null), $"frame {frame}: the game {(gameHit ? "was" : "was not")} hit, the model {(result.HitRecord != null ? "was" : "was not")}");
            hit |= gameHit;
            if (state.ScenarioDone(world)) break;
        }
        // The loop can break early, and a run that compared next to nothing would otherwise pass.
        Assert.True(compared > 120, $"only {compared} frames were compared");
    }

    /// <summary>Arcs that came out since the last call, in the order they did; a pooled arc coming out again counts again.</summary>
    private static void TrackSpawns(Scene scene, List<ArcMovment> spawned, HashSet<ArcMovment> liveBefore)
    {
        var live = new HashSet<ArcMovment>();
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
            if (objects[i] is { IsAlive: true, IsDestroying: false, Tag: "Arc" } o && o.GetComponent<ArcMovment>() is { } m)
            {
                live.Add(m);
                if (!liveBefore.Contains(m)) spawned.Add(m);
            }
        // The caller's set is refilled in place, since it is what the next call compares with.
        liveBefore.Clear();
        liveBefore.UnionWith(live);
    }

    /// <summary>
    /// Compares bits, with no tolerance, as a tiny difference would grow over the frames. Unlike
    /// ==, this tells 0 from -0.
    /// </summary>
    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
}
