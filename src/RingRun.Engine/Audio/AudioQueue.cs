namespace RingRun.Engine;

/// <summary>
/// The audio requests of a scene, for the host to carry out. A fixed ring: every request gets
/// the next sequence number, and each reader keeps its own cursor, so a scene without a
/// listener (tests, the benchmark) never grows it, and a reader that falls more than a ring
/// behind skips what was overwritten.
/// </summary>
public sealed class AudioQueue
{
    public const int Capacity = 128;

    private readonly AudioRequest[] _ring = new AudioRequest[Capacity];

    /// <summary>How many requests were ever made: the sequence number of the next one.</summary>
    public long Written { get; private set; }

    public void Add(in AudioRequest request)
    {
        _ring[Written % Capacity] = request;
        Written++;
    }

    /// <summary>The request at the cursor, moving the cursor on; false once the reader has caught up.</summary>
    public bool TryRead(ref long cursor, out AudioRequest request)
    {
        if (cursor < Written - Capacity) cursor = Written - Capacity;
        if (cursor < 0) cursor = 0;
        if (cursor >= Written)
        {
            request = default;
            return false;
        }
        request = _ring[cursor % Capacity];
        cursor++;
        return true;
    }
}
