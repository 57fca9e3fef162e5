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
    // Each layer's colliders as the broad phase reads them, slot for slot with _byLayer.
    private readonly BroadShape[][] _shapes;
    // And their transforms and settings, so a refresh reads only those and never the collider.
    private readonly Transform?[][] _transforms;
    private readonly ShapeSettings[][] _settings;
    private readonly int[] _shapesAt;
    private readonly (int A, int B)[] _meetingPairs;
    private int _count;
    private int _step;
    private int _nextRegistration;
    // Emptied slots waiting to be closed up: once they are a quarter of the lists, so that the
    // cost of closing up (every later collider moves) is spread over many removals.
    private int _holes;
    // Contacts of the last step and of this one, each with its keys, in key order (which is
    // registration order): begins and ends are found by walking the two side by side.
    private Contact[] _contacts = new Contact[Room];
    private long[] _contactOrder = new long[Room];
    private int _contactCount;
    private Contact[] _next = new Contact[Room];
    private long[] _nextOrder = new long[Room];
    private int _nextCount;
    private Event[] _events = new Event[Room];
    private int _eventCount;

    // The step's sort of contacts found out of order is compiled ahead of the first such step.
    // Five, so that the sort's path for short runs is compiled too.
    static Physics() => WarmUp.OnWorker(static () => Array.Sort(new long[] { 4, 3, 2, 1, 0 }, new Contact[5], 0, 5));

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
        _shapes = new BroadShape[_layers.Count][];
        _transforms = new Transform?[_layers.Count][];
        _settings = new ShapeSettings[_layers.Count][];
        _shapesAt = new int[_layers.Count];
        for (var i = 0; i < _byLayer.Length; i++)
        {
            _byLayer[i] = new List<Collider?>(i == 0 ? 64 : Room);
            _shapes[i] = new BroadShape[i == 0 ? 64 : Room];
            _transforms[i] = new Transform?[_shapes[i].Length];
            _settings[i] = new ShapeSettings[_shapes[i].Length];
        }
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
        if (_shapes[layer].Length < list.Count)
        {
            Array.Resize(ref _shapes[layer], _shapes[layer].Length * 2);
            Array.Resize(ref _transforms[layer], _shapes[layer].Length);
            Array.Resize(ref _settings[layer], _shapes[layer].Length);
        }
        _transforms[layer][c.Slot] = c.Transform;
        _settings[layer][c.Slot] = c.Packed();
        _count++;
    }

    /// <summary>O(1): the slot is emptied now and the lists closed up at a later step; contacts lapse with the registration.</summary>
    internal void Remove(Collider c)
    {
        if (c.Registration == 0) return;
        var list = _byLayer[c.LayerIndex];
        list[c.Slot] = null;
        _transforms[c.LayerIndex][c.Slot] = null;
        _holes++;
        c.Registration = 0;
        _count--;
    }

    /// <summary>A setting of a registered collider's shape changed: its packed copy follows.</summary>
    internal void Repack(Collider c) => _settings[c.LayerIndex][c.Slot] = c.Packed();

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
        a.Registration != 0 && b.Registration != 0 && Array.BinarySearch(_contactOrder, 0, _contactCount, Key(a.Registration, b.Registration)) >= 0;

    internal void Step()
    {
        if (_holes > Math.Max(16, _count / 4)) CloseUp();
        var step = ++_step;

        _nextCount = 0;
        foreach (var (la, lb) in _meetingPairs)
        {
            var first = _byLayer[la];
            var second = _byLayer[lb];
            if (first.Count == 0 || second.Count == 0) continue;
            // A layer that meets no one present is never refreshed at all.
            var fa = Refreshed(la, step);
            var fb = Refreshed(lb, step);
            for (var i = 0; i < first.Count; i++)
            {
                ref readonly var a = ref fa[i];
                if (a.Shape == ColliderShape.None) continue;
                for (var j = la == lb ? i + 1 : 0; j < second.Count; j++)
                {
                    ref readonly var b = ref fb[j];
                    if (a.Root == b.Root || !Overlap.MayOverlap(a, b)) continue;
                    var ca = first[i]!;
                    var cb = second[j]!;
                    // Only a pair the bounds let through reads its colliders.
                    ca.SetWorld(a);
                    cb.SetWorld(b);
                    if (Overlap.Test(ca, cb)) Found(ca, cb);
                }
            }
        }
        // Found layer by layer; reported in registration order, as if every pair had been walked in turn.
        if (!InOrder()) Array.Sort(_nextOrder, _next, 0, _nextCount);

        _eventCount = 0;
        for (int i = 0, k = 0; i < _nextCount; i++)
        {
            var key = _nextOrder[i];
            while (k < _contactCount && _contactOrder[k] < key) k++;
            if (k == _contactCount || _contactOrder[k] != key) AddEvent(_next[i], true);
        }
        for (int i = 0, k = 0; i < _contactCount; i++)
        {
            var pair = _contacts[i];
            if (!pair.Current) continue;
            while (k < _nextCount && _nextOrder[k] < pair.Key) k++;
            if (k == _nextCount || _nextOrder[k] != pair.Key) AddEvent(pair, false);
        }

        var stale = _contactCount;
        (_contacts, _next) = (_next, _contacts);
        (_contactOrder, _nextOrder) = (_nextOrder, _contactOrder);
        (_contactCount, _nextCount) = (_nextCount, 0);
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

    /// <summary>The layer's world shapes, refreshed once in the step before any of its pairs is tested.</summary>
    private BroadShape[] Refreshed(int layer, int step)
    {
        var shapes = _shapes[layer];
        if (_shapesAt[layer] == step) return shapes;
        var n = _byLayer[layer].Count;
        var transforms = _transforms[layer];
        var settings = _settings[layer];
        for (var i = 0; i < n; i++)
        {
            if (i + Ahead < n) Prefetch.Object(transforms[i + Ahead]);
            if (i + Ahead / 2 < n) Prefetch.Object(transforms[i + Ahead / 2]?.Parent);
            var t = transforms[i];
            shapes[i] = t == null ? default : BroadShape.Of(settings[i], t);
        }
        _shapesAt[layer] = step;
        return shapes;
    }

    // How many colliders ahead the refresh asks for their transforms (and half as far for their parents).
    private const int Ahead = 8;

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
        for (var layer = 0; layer < _byLayer.Length; layer++)
        {
            var list = _byLayer[layer];
            var transforms = _transforms[layer];
            var settings = _settings[layer];
            var kept = 0;
            for (var i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c == null) continue;
                c.Slot = kept;
                transforms[kept] = transforms[i];
                settings[kept] = settings[i];
                list[kept++] = c;
            }
            Array.Clear(transforms, kept, list.Count - kept);
            list.RemoveRange(kept, list.Count - kept);
        }
        _holes = 0;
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

}
