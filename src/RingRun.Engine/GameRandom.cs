using System.Security.Cryptography;

namespace RingRun.Engine;

/// <summary>
/// The scene's random numbers, in three streams that never draw from one another:
/// <list type="bullet">
/// <item>the run's, seeded once when a run starts (<see cref="StartRun"/>), the only one a
/// run's outcome may depend on; its seed is what a replay records;</item>
/// <item>the session's (<see cref="Range"/>), for choices outside runs, such as the avatar a
/// purchase draws;</item>
/// <item>the cosmetic one (<see cref="Cosmetic"/>), for particles and shakes, which the
/// outcome of nothing may read.</item>
/// </list>
/// A scene given a seed derives every stream and every run seed from it, so a whole session
/// repeats; otherwise the seeds come from the operating system.
/// </summary>
public sealed class GameRandom
{
    private readonly RandomStream _runSeeds;
    private readonly RandomStream _session;
    private readonly RandomStream _run;
    private int? _nextRunSeed;

    public GameRandom(int? seed)
    {
        IsSeeded = seed != null;
        var root = new RandomStream(seed is int s ? (ulong)(uint)s : Entropy());
        _runSeeds = new RandomStream(root.NextUInt(), 1);
        _session = new RandomStream(root.NextUInt(), 2);
        Cosmetic = new RandomStream(root.NextUInt(), 3);
        _run = new RandomStream(0, 4);
    }

    public bool IsSeeded { get; }
    /// <summary>The seed of the run started last; 0 before the first.</summary>
    public int RunSeed { get; private set; }
    public RandomStream Cosmetic { get; }

    /// <summary>The next <see cref="StartRun"/> takes this seed instead of drawing one: how a replay repeats its run.</summary>
    public void UseRunSeed(int seed) => _nextRunSeed = seed;

    /// <summary>Seeds the run's stream afresh and returns the seed.</summary>
    public int StartRun()
    {
        RunSeed = _nextRunSeed ?? _runSeeds.NextSeed();
        _nextRunSeed = null;
        _run.Reseed((ulong)(uint)RunSeed, 4);
        return RunSeed;
    }

    /// <summary>A generator of the run's own, for one part of it (a container's draws).</summary>
    public RandomStream NewRunGenerator() => new((ulong)(uint)_run.NextSeed(), 5);

    /// <summary>Makes <paramref name="generator"/> the next generator of the run's own, as <see cref="NewRunGenerator"/> would give it.</summary>
    public void NextRunGenerator(RandomStream generator) => generator.Reseed((ulong)(uint)_run.NextSeed(), 5);

    /// <summary>A cosmetic generator of its own (a particle system's).</summary>
    public RandomStream NewCosmeticGenerator() => new((ulong)(uint)Cosmetic.NextSeed(), 6);

    /// <summary>An integer in [min, maxExclusive) from the session's stream; min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => _session.Range(min, maxExclusive);

    private static ulong Entropy() => BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8));
}
