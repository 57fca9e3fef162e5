namespace RingRun.Engine;

/// <summary>
/// Finds trigger contacts once per fixed step and reports each begin and end once per pair,
/// to the components of both objects. Only colliders on layers that meet are tested, and a
/// broad phase made for concentric rings (bound, hole and sweep of each shape) rejects most
/// pairs before the exact test, so the cost grows with the pairs that can meet, not with the
/// square of the colliders. Colliders of one object tree never touch each other. A collider
/// that is disabled or destroyed leaves its contacts silently.
///
/// Reports come in the order of the pairs' registrations (the earlier collider of each pair,
/// then the later one), begins before ends, the same order whatever the layers. Nothing is
/// allocated per step once the lists have grown.
/// </summary>
public sealed class Physics
{
    private readonly Scene _scene;
    private readonly CollisionLayers _layers;
    // Sized for a busy screen up front, so the first crowded moments of a run do not grow them.
    private const int Room = 512;
    private readonly List<Collider?>[] _byLayer;
    private readonly (int A, int B)[] _meetingPairs;
    private int _count;
    private int _step;
    private int _nextRegistration;
    private bool _holes;
    private HashSet<long> _contactKeys = new(Room, PairKeyComparer.Instance);
    private HashSet<long> _nextKeys = new(Room, PairKeyComparer.Instance);
    private Contact[] _contacts = new Contact[Room];
    private int _contactCount;
    private Contact[] _next = new Contact[Room];
    private long[] _nextOrder = new long[Room];
    private int _nextCount;
    private Event[] _events = new Event[Room];
    private int _eventCount;

    private readonly record struct Contact(long Key, Collider A, Collider B)
    {
        /// <summary>Both colliders are still registered as they were when the pair was found.</summary>
        public bool Current => A.Registration == (int)(Key >> 32) && B.Registration == (int)Key;
    }

    private readonly record struct Event(Contact Pair, bool Enter);

    internal Physics(Scene scene)
    {
        _scene = scene;
        _layers = scene.Content.CollisionLayers;
        _byLayer = new List<Collider?>[_layers.Count];
        for (var i = 0; i < _byLayer.Length; i++) _byLayer[i] = new List<Collider?>(i == 0 ? 64 : Room);
        var pairs = new List<(int, int)>();
        for (var a = 0; a < _layers.Count; a++)
            for (var b = a; b < _layers.Count; b++)
                if (_layers.Meet(a, b)) pairs.Add((a, b));
        _meetingPairs = [.. pairs];
    }

    /// <summary>Pairs in contact as of the last step, less those whose collider has left since.</summary>
    public int ContactCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _contactCount; i++) if (_contacts[i].Current) n++;
            return n;
        }
    }

    internal void Add(Collider c)
    {
        if (c.Registration != 0) return;
        var layer = _layers.IndexOf(c.Layer);
        if (layer < 0)
        {
            _scene.Log.Error($"{c}: no collision layer named \"{c.Layer}\"; it is tested on the Default layer");
            layer = 0;
        }
        c.Registration = ++_nextRegistration;
        c.LayerIndex = layer;
        var list = _byLayer[layer];
        c.Slot = list.Count;
        list.Add(c);
        _count++;
    }

    /// <summary>O(1): the slot is emptied now and the list closed up at the next step; contacts lapse with the registration.</summary>
    internal void Remove(Collider c)
    {
        if (c.Registration == 0) return;
        var list = _byLayer[c.LayerIndex];
        list[c.Slot] = null;
        _holes = true;
        c.Registration = 0;
        _count--;
    }

    internal void LayerChanged(Collider c)
    {
        Remove(c);
        Add(c);
    }

    /// <summary>Whether two colliders overlap where their transforms stand now, contacts aside.</summary>
    public static bool Overlapping(Collider a, Collider b)
    {
        a.Refresh();
        b.Refresh();
        return Overlap.Test(a, b);
    }

    public bool AreTouching(Collider a, Collider b) =>
        a.Registration != 0 && b.Registration != 0 && _contactKeys.Contains(Key(a.Registration, b.Registration));

    internal void Step()
    {
        if (_holes) CloseUp();
        // Each collider's world shape is refreshed the first time the step tests it, while its
        // data is at hand; one on a layer that meets no one present is never refreshed at all.
        var step = ++_step;

        _nextCount = 0;
        _nextKeys.Clear();
        foreach (var (la, lb) in _meetingPairs)
        {
            var first = _byLayer[la];
            var second = _byLayer[lb];
            if (first.Count == 0 || second.Count == 0) continue;
            for (var i = 0; i < first.Count; i++)
            {
                var a = first[i]!;
                if (a.RefreshedAt != step) { a.Refresh(); a.RefreshedAt = step; }
                for (var j = la == lb ? i + 1 : 0; j < second.Count; j++)
                {
                    var b = second[j]!;
                    if (b.RefreshedAt != step) { b.Refresh(); b.RefreshedAt = step; }
                    if (a.Root == b.Root || !Overlap.MayOverlap(a, b) || !Overlap.Test(a, b)) continue;
                    Found(a, b);
                }
            }
        }
        // Found layer by layer; reported in registration order, as if every pair had been walked in turn.
        if (!InOrder()) Array.Sort(_nextOrder, _next, 0, _nextCount);

        _eventCount = 0;
        for (var i = 0; i < _nextCount; i++)
        {
            var pair = _next[i];
            _nextKeys.Add(pair.Key);
            if (!_contactKeys.Contains(pair.Key)) AddEvent(pair, true);
        }
        for (var i = 0; i < _contactCount; i++)
        {
            var pair = _contacts[i];
            if (pair.Current && !_nextKeys.Contains(pair.Key)) AddEvent(pair, false);
        }

        var stale = _contactCount;
        (_contacts, _next) = (_next, _contacts);
        (_contactCount, _nextCount) = (_nextCount, 0);
        (_contactKeys, _nextKeys) = (_nextKeys, _contactKeys);
        Array.Clear(_next, 0, stale);

        // Handlers may destroy or disable objects; a pair whose collider left is not reported further.
        for (var i = 0; i < _eventCount; i++)
        {
            var (pair, enter) = _events[i];
            _events[i] = default;
            if (!pair.Current) continue;
            Report(pair.A.GameObject, pair.B, enter);
            if (!pair.Current) continue;
            Report(pair.B.GameObject, pair.A, enter);
        }
        _eventCount = 0;
    }

    private void Found(Collider a, Collider b)
    {
        if (a.Registration > b.Registration) (a, b) = (b, a);
        var key = Key(a.Registration, b.Registration);
        if (_nextCount == _next.Length)
        {
            Array.Resize(ref _next, _next.Length * 2);
            Array.Resize(ref _nextOrder, _next.Length);
        }
        _next[_nextCount] = new Contact(key, a, b);
        _nextOrder[_nextCount] = key;
        _nextCount++;
    }

    private bool InOrder()
    {
        for (var i = 1; i < _nextCount; i++)
            if (_nextOrder[i - 1] > _nextOrder[i]) return false;
        return true;
    }

    private void AddEvent(Contact pair, bool enter)
    {
        if (_eventCount == _events.Length) Array.Resize(ref _events, _events.Length * 2);
        _events[_eventCount++] = new Event(pair, enter);
    }

    /// <summary>Drops the emptied slots, keeping each layer in registration order.</summary>
    private void CloseUp()
    {
        foreach (var list in _byLayer)
        {
            var kept = 0;
            for (var i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c == null) continue;
                c.Slot = kept;
                list[kept++] = c;
            }
            list.RemoveRange(kept, list.Count - kept);
        }
        _holes = false;
    }

    private void Report(GameObject target, Collider other, bool enter)
    {
        var comps = target.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.Hooks & ComponentHooks.Trigger) == 0 || !c.IsActiveAndEnabled || !c.Started) continue;
            try
            {
                if (enter) c.OnTriggerEnter(other); else c.OnTriggerExit(other);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _scene.Log.Error($"{c} contact failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    /// <summary>The earlier registration in the high half, so keys sort in registration order.</summary>
    private static long Key(int a, int b)
    {
        var lo = Math.Min(a, b);
        var hi = Math.Max(a, b);
        return ((long)lo << 32) | (uint)hi;
    }

    /// <summary>Registrations are numbered in turn: mix the bits so neighbouring pairs spread over the buckets.</summary>
    private sealed class PairKeyComparer : IEqualityComparer<long>
    {
        public static readonly PairKeyComparer Instance = new();

        public bool Equals(long x, long y) => x == y;

        public int GetHashCode(long key)
        {
            var z = (ulong)key;
            z = (z ^ (z >> 30)) * 0xbf58476d1ce4e5b9UL;
            z = (z ^ (z >> 27)) * 0x94d049bb133111ebUL;
            return (int)(z ^ (z >> 31));
        }
    }
}
