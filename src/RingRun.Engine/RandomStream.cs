namespace RingRun.Engine;

/// <summary>
/// A pseudo-random sequence whose draws are part of the game's rules: PCG32 (O'Neill), so a
/// seed gives the same numbers on every machine and runtime, which a recorded run relies on.
/// Drawing allocates nothing.
/// </summary>
public sealed class RandomStream
{
    private const ulong Multiplier = 6364136223846793005UL;
    private ulong _state;
    private ulong _increment;

    public RandomStream(ulong seed, ulong sequence = 0x14057B7EF767814FUL) => Reseed(seed, sequence);

    /// <summary>Starts again as a new stream of this seed and sequence would, without making one.</summary>
    public void Reseed(ulong seed, ulong sequence = 0x14057B7EF767814FUL)
    {
        _increment = (sequence << 1) | 1UL;
        _state = 0;
        NextUInt();
        _state += seed;
        NextUInt();
    }

    public uint NextUInt()
    {
        var old = _state;
        _state = old * Multiplier + _increment;
        var xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        var rot = (int)(old >> 59);
        return (xorShifted >> rot) | (xorShifted << (-rot & 31));
    }

    /// <summary>An integer in [min, maxExclusive), without the bias of a plain modulo; min when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        var span = (uint)((long)maxExclusive - min);
        // Lemire's multiply-and-reject: a draw in the short tail is drawn again.
        var m = (ulong)NextUInt() * span;
        var low = (uint)m;
        if (low < span)
        {
            var threshold = (uint)(-(int)span) % span;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }
        return (int)(min + (long)(m >> 32));
    }

    /// <summary>A float in [0, 1).</summary>
    public float NextSingle() => (NextUInt() >> 8) * (1f / (1 << 24));

    /// <summary>A seed for a generator of its own, drawn from this one.</summary>
    public int NextSeed() => (int)NextUInt();
}
