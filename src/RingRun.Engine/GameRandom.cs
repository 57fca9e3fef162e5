namespace RingRun.Engine;

/// <summary>
/// Pseudo-random numbers. By default every generator is seeded from the clock; with a seed
/// given to the scene, the generators it hands out follow from that seed, so a run repeats.
/// </summary>
public sealed class GameRandom
{
    private readonly Random? _seeds;
    private readonly Random _shared;

    public GameRandom(int? seed)
    {
        if (seed is int s)
        {
            _seeds = new Random(s);
            _shared = new Random(_seeds.Next());
        }
        else
        {
            _shared = new Random();
        }
    }

    public bool IsSeeded => _seeds != null;

    /// <summary>An integer in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _shared.Next(min, maxExclusive);

    /// <summary>A fresh generator, seeded from the system clock unless the scene is seeded.</summary>
    public Random NewGenerator() => _seeds != null ? new Random(_seeds.Next()) : new Random((int)(DateTime.Now.Ticks & 0x7fffffff));
}
