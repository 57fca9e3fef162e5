namespace RingRun.Replays;

/// <summary>FNV-1a over the bits of values: a digest that allocates nothing.</summary>
internal struct Fnv64()
{
    private ulong _h = 14695981039346656037UL;

    public readonly ulong Value => _h;

    public void Add(int value)
    {
        for (var i = 0; i < 4; i++)
        {
            _h ^= (byte)(value >> (8 * i));
            _h *= 1099511628211UL;
        }
    }

    public void Add(float value) => Add(BitConverter.SingleToInt32Bits(value));

    public void Add(string value)
    {
        Add(value.Length);
        foreach (var c in value) Add(c);
    }
}
