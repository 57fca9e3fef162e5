namespace RingRun.Engine;

/// <summary>
/// Finds trigger contacts once per fixed step and reports each begin and end once per pair,
/// to the components of both objects. Colliders of one object tree never touch each other.
/// A collider that is disabled or destroyed leaves its contacts silently. Nothing is
/// allocated per step once the lists have grown.
/// </summary>
public sealed class Physics
{
    private readonly Scene _scene;
    // Sized for a busy screen up front, so the first crowded moments of a run do not grow them.
    private const int Room = 512;
    private readonly List<Collider> _colliders = new(Room);
    private HashSet<long> _contactKeys = new(Room);
    private HashSet<long> _nextKeys = new(Room);
    private List<(Collider A, Collider B)> _contacts = new(Room);
    private List<(Collider A, Collider B)> _next = new(Room);
    private readonly List<(Collider A, Collider B, bool Enter)> _events = new(Room);

    internal Physics(Scene scene) => _scene = scene;

    public int ColliderCount => _colliders.Count;
    public int ContactCount => _contacts.Count;

    internal void Add(Collider c)
    {
        if (!_colliders.Contains(c)) _colliders.Add(c);
    }

    internal void Remove(Collider c)
    {
        _colliders.Remove(c);
        for (var i = _contacts.Count - 1; i >= 0; i--)
        {
            var (a, b) = _contacts[i];
            if (a != c && b != c) continue;
            _contactKeys.Remove(Key(a, b));
            _contacts.RemoveAt(i);
        }
    }

    /// <summary>Whether two colliders overlap where their transforms stand now, contacts aside.</summary>
    public static bool Overlapping(Collider a, Collider b)
    {
        a.Refresh();
        b.Refresh();
        return Overlap.Test(a, b);
    }

    public bool AreTouching(Collider a, Collider b) => _contactKeys.Contains(Key(a, b));

    internal void Step()
    {
        var n = _colliders.Count;
        for (var i = 0; i < n; i++) _colliders[i].Refresh();

        _next.Clear();
        _nextKeys.Clear();
        for (var i = 0; i < n; i++)
        {
            var a = _colliders[i];
            for (var j = i + 1; j < n; j++)
            {
                var b = _colliders[j];
                if (a.Root == b.Root) continue;
                if (!Overlap.Test(a, b)) continue;
                var key = Key(a, b);
                _nextKeys.Add(key);
                _next.Add((a, b));
                if (!_contactKeys.Contains(key)) _events.Add((a, b, true));
            }
        }
        foreach (var pair in _contacts)
            if (!_nextKeys.Contains(Key(pair.A, pair.B))) _events.Add((pair.A, pair.B, false));

        (_contacts, _next) = (_next, _contacts);
        (_contactKeys, _nextKeys) = (_nextKeys, _contactKeys);

        // Handlers may destroy or disable objects; a pair whose collider left is not reported further.
        for (var i = 0; i < _events.Count; i++)
        {
            var (a, b, enter) = _events[i];
            if (!Live(a) || !Live(b)) continue;
            if (enter && !_contactKeys.Contains(Key(a, b))) continue;
            Report(a.GameObject, b, enter);
            if (!Live(a) || !Live(b)) continue;
            Report(b.GameObject, a, enter);
        }
        _events.Clear();
    }

    private static bool Live(Collider c) => c.IsAlive && c.EnabledCalled;

    private void Report(GameObject target, Collider other, bool enter)
    {
        var comps = target.Components;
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

    private static long Key(Collider a, Collider b)
    {
        var lo = Math.Min(a.Id, b.Id);
        var hi = Math.Max(a.Id, b.Id);
        return ((long)lo << 32) | (uint)hi;
    }
}
