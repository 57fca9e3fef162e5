
namespace RingRun.Engine;

/// <summary>
/// The running game: its objects, clock, routines, contacts, state machine, input and
/// drawing data. One frame is <see cref="Step"/>:
/// input → pending Starts → fixed steps (FixedUpdate, then contacts) → Update → routines →
/// state machine → LateUpdate → end-of-frame destruction.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _objects = new(512);
    private readonly List<Component?> _update = new(512);
    private readonly List<Component?> _fixed = new(512);
    private readonly List<Component?> _late = new(256);
    private readonly List<Component> _pendingStart = new(256);
    private readonly List<GameObject> _pendingDestroy = new(128);
    // Emptied slots of the Update, FixedUpdate and LateUpdate lists: closed up once they are a
    // quarter of the lists, since closing up touches every component after the first gap.
    private int _removals;
    // A destroyed object's place in the list takes this dead stand-in until the list is closed
    // up, once they are a quarter of it: removal is O(1) and the order of the living is kept.
    // The object itself may come back from its pool meanwhile, at the end of the list.
    private readonly GameObject _tombstone;
    private int _tombstones;
    private readonly Dictionary<Template, Stack<PooledTree>> _pools = new();
    private readonly List<PooledTree> _returned = new(64);
    /// <summary>Modal screens whose component is enabled on an active object.</summary>
    internal readonly List<UiModal> ShownModals = new();

    public Scene(ContentLibrary content, int? seed = null)
    {
        Content = content;
        Clock = new Clock();
        Log = new Log();
        Random = new GameRandom(seed);
        Routines = new RoutineRunner(Clock, Log);
        WaitSeconds.Prepare();
        Physics = new Physics(this);
        Input = new InputState();
        Screen = new ScreenInfo();
        Preferences = new Preferences(null, Log, UnscaledNow);
        Settings = new Settings(null, Log, UnscaledNow);
        _tombstone = new GameObject(this, "(destroyed)") { IsAlive = false, IsDestroying = true };
    }

    public ContentLibrary Content { get; }
    public Clock Clock { get; }
    public Log Log { get; }
    public GameRandom Random { get; }
    public RoutineRunner Routines { get; }
    public Physics Physics { get; }
    public InputState Input { get; }
    /// <summary>What the scene's audio sources asked for, for the host to play.</summary>
    public AudioQueue Audio { get; } = new();
    public ScreenInfo Screen { get; }
    public StateMachine? StateMachine { get; set; }
    public Camera? MainCamera { get; internal set; }
    public Operations Operations { get; } = new();
    /// <summary>The content's faults the load found and played around (each value left out), in the order found; none for faultless content.</summary>
    public IReadOnlyList<ContentError> ContentFaults { get; internal set; } = [];
    /// <summary>Every object in the order made (a spawned clone counts as made when it is spawned).</summary>
    public IReadOnlyList<GameObject> Objects
    {
        get
        {
            if (_tombstones > 0) CloseUpObjects();
            return _objects;
        }
    }
    /// <summary>The game asked to end (the menu's quit); the host closes the window, saving as on any exit.</summary>
    public bool QuitRequested { get; private set; }
    public void RequestQuit() => QuitRequested = true;
    /// <summary>A recorded run the game asked the host to show (the leaderboard's watch); the host takes it.</summary>
    public string? ReplayRequested { get; private set; }
    public void RequestReplay(string file) => ReplayRequested = file;
    public string? TakeReplayRequest()
    {
        var file = ReplayRequested;
        ReplayRequested = null;
        return file;
    }
    /// <summary>Told of every input and frame that reaches the scene; the game's replay recorder sets it.</summary>
    public IInputRecorder? Recorder { get; set; }
    /// <summary>True while the scene runs in an editor preview rather than as the game.</summary>
    public bool IsEditorPreview { get; init; }
    /// <summary>Where saved progress and logs live; null keeps everything in memory.</summary>
    public string? DataDirectory
    {
        get => _dataDirectory;
        init
        {
            _dataDirectory = value;
            Preferences = new Preferences(value, Log, UnscaledNow);
            Settings = new Settings(value, Log, UnscaledNow);
        }
    }

    private readonly string? _dataDirectory;

    private double UnscaledNow() => Clock.UnscaledTime;

    /// <summary>The saved key-value store; flushed at the end of a frame that changed it.</summary>
    public Preferences Preferences { get; private init; }

    /// <summary>
    /// The player's settings, read from the data folder with the scene (or given, as a replay's
    /// copy); written at the end of a frame that changed them. Nothing in them changes how a
    /// run plays, only how it looks, sounds and is controlled.
    /// </summary>
    public Settings Settings { get; init; }

    // ---- creation ---------------------------------------------------------------------

    /// <summary>Makes an empty object and wakes it at once.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new GameObject(this, name);
        AddObject(obj);
        if (parent != null) obj.Transform.SetParent(parent);
        obj.Woken = true;
        return obj;
    }

    /// <summary>Makes an object that the loader fills and wakes with its batch.</summary>
    internal GameObject CreateUnwoken(string name)
    {
        var obj = new GameObject(this, name);
        AddObject(obj);
        return obj;
    }

    public GameObject Instantiate(Template template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var batch = new List<GameObject>();
        var root = template.Build(this, batch);
        if (parent != null) root.Transform.SetParent(parent);
        Wake(batch);
        return root;
    }

    /// <summary>
    /// Like <see cref="Instantiate"/>, for objects made and destroyed again and again (arcs):
    /// the clone is taken from the template's pool when one is free and goes back to it once
    /// destroyed. A reused clone is exactly what a fresh build would be, woken the same way;
    /// nothing is allocated once the pool has grown. Keep no reference to a spawned object
    /// past its destruction: the object itself comes back as a later spawn.
    /// </summary>
    public GameObject Spawn(Template template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        List<GameObject> batch;
        if (_pools.TryGetValue(template, out var free) && free.Count > 0)
        {
            var tree = free.Pop();
            tree.Reset();
            batch = tree.Objects;
            for (var i = 0; i < batch.Count; i++) AddObject(batch[i]);
        }
        else
        {
            batch = new List<GameObject>();
            template.Build(this, batch);
            if (PooledTree.Record(template, batch) != null) BuildSpares(template);
        }
        var root = batch[0];
        if (parent != null) root.Transform.SetParent(parent);
        Wake(batch);
        return root;
    }

    private readonly Dictionary<Template, int> _clones = new();

    /// <summary>
    /// A pool that ran dry doubles: as many clones as it has made so far are built now and kept
    /// aside unwoken, so that a run soon finds its pools deep enough for any crowd.
    /// </summary>
    private void BuildSpares(Template template)
    {
        var made = _clones.GetValueOrDefault(template) + 1;
        var spares = made - 1;
        _clones[template] = made + spares;
        if (spares == 0) return;
        if (!_pools.TryGetValue(template, out var free)) _pools[template] = free = new Stack<PooledTree>();
        var batch = new List<GameObject>();
        for (var i = 0; i < spares; i++)
            if (!BuildAside(template, free, batch)) return;
    }

    /// <summary>One clone built out of the scene into the pool; false when the template's clones cannot be pooled.</summary>
    private bool BuildAside(Template template, Stack<PooledTree> pool, List<GameObject> batch)
    {
        batch.Clear();
        var first = _objects.Count;
        template.Build(this, batch);
        var tree = PooledTree.Record(template, batch);
        _objects.RemoveRange(first, _objects.Count - first);
        if (tree == null) return false;
        tree.SetAside();
        pool.Push(tree);
        return true;
    }

    /// <summary>
    /// At the end of the frame, clones destroyed in it go back to their pools, unless something
    /// was moved out of them. A clone destroyed before its Starts ran must not be started by
    /// that old turn once reused: dead components leave the queue first.
    /// </summary>
    private void ReleaseReturned()
    {
        if (_returned.Count == 0) return;
        _pendingStart.RemoveAll(static c => !c.IsAlive);
        for (var i = 0; i < _returned.Count; i++)
        {
            var tree = _returned[i];
            if (!tree.Intact) continue;
            if (!_pools.TryGetValue(tree.Template, out var free)) _pools[tree.Template] = free = new Stack<PooledTree>();
            free.Push(tree);
        }
        _returned.Clear();
    }

    /// <summary>
    /// Builds clones of the template aside, unwoken, until its pool holds at least
    /// <paramref name="free"/>: the load's work rather than a run's. Nothing is built for a
    /// template whose clones cannot be pooled.
    /// </summary>
    public void Prewarm(Template template, int free)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!_pools.TryGetValue(template, out var pool)) _pools[template] = pool = new Stack<PooledTree>(Math.Max(4, free));
        else pool.EnsureCapacity(free);
        var batch = new List<GameObject>();
        while (pool.Count < free && BuildAside(template, pool, batch))
            _clones[template] = _clones.GetValueOrDefault(template) + 1;
    }

    /// <summary>Free clones of a template in its pool, for tests and the benchmark.</summary>
    public int PooledCount(Template template) => _pools.TryGetValue(template, out var free) ? free.Count : 0;

    /// <summary>
    /// Wakes a batch of freshly built objects: every Awake of the batch, then every OnEnable,
    /// then their Starts are queued for the next frame. Objects made together can therefore
    /// find each other in Awake.
    /// </summary>
    internal void Wake(List<GameObject> batch)
    {
        foreach (var obj in batch) obj.Woken = true;
        foreach (var obj in batch)
        {
            if (!obj.IsAlive || !obj.ActiveInHierarchy) continue;
            foreach (var c in obj.ComponentList) AwakeOnce(c);
        }
        foreach (var obj in batch)
        {
            if (!obj.IsAlive || !obj.ActiveInHierarchy) continue;
            foreach (var c in obj.ComponentList) EnableWhileShown(obj, c);
        }
    }

    internal void ComponentAdded(Component c)
    {
        var obj = c.GameObject;
        if (!obj.Woken || !obj.ActiveInHierarchy) return;
        AwakeOnce(c);
        if (c.Enabled) Enable(c);
    }

    private void AwakeOnce(Component c)
    {
        if (c.Awoken) return;
        c.Awoken = true;
        Guard(c, "Awake", static x => x.Awake());
    }

    private void Enable(Component c)
    {
        if (c.EnabledCalled || !c.IsAlive) return;
        c.EnabledCalled = true;
        if ((c.Hooks & ComponentHooks.Update) != 0) c.UpdateSlot = List(_update, c);
        if ((c.Hooks & ComponentHooks.FixedUpdate) != 0) c.FixedSlot = List(_fixed, c);
        if ((c.Hooks & ComponentHooks.LateUpdate) != 0) c.LateSlot = List(_late, c);
        if (c is Collider col) Physics.Add(col);
        if (c is Camera cam && MainCamera == null) MainCamera = cam;
        Guard(c, "OnEnable", static x => x.OnEnable());
        if (!c.Started) _pendingStart.Add(c);
    }

    /// <summary>
    /// Enables a component of an object being shown, unless an OnEnable before it hid the
    /// object again (a widget that hides itself when shown): then it stays disabled.
    /// </summary>
    private void EnableWhileShown(GameObject obj, Component c)
    {
        if (c.Enabled && c.IsAlive && obj.ActiveInHierarchy) Enable(c);
    }

    private void Disable(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Unlist(_update, ref c.UpdateSlot);
        Unlist(_fixed, ref c.FixedSlot);
        Unlist(_late, ref c.LateSlot);
        if (c is Collider col) Physics.Remove(col);
        Routines.StopAll(c);
        Guard(c, "OnDisable", static x => x.OnDisable());
    }

    private static int List(List<Component?> list, Component c)
    {
        list.Add(c);
        return list.Count - 1;
    }

    /// <summary>O(1): the slot is emptied now and the list closed up at the end of the frame.</summary>
    private void Unlist(List<Component?> list, ref int slot)
    {
        if (slot < 0) return;
        list[slot] = null;
        slot = -1;
        _removals++;
    }

    internal void SetComponentActive(Component c, bool enabled)
    {
        if (enabled)
        {
            AwakeOnce(c);
            Enable(c);
        }
        else Disable(c);
    }

    private readonly Stack<List<GameObject>> _activations = new();

    internal void HierarchyActiveChanged(GameObject obj, bool active)
    {
        if (!obj.Woken) return;
        if (active)
        {
            // Mirrors waking: Awake the whole newly active subtree first, then enable it. The
            // list is lent for the call (an OnEnable may show another object meanwhile).
            var batch = _activations.Count > 0 ? _activations.Pop() : new List<GameObject>();
            CollectActive(obj, batch);
            foreach (var o in batch) foreach (var c in o.ComponentList) AwakeOnce(c);
            foreach (var o in batch) foreach (var c in o.ComponentList) EnableWhileShown(o, c);
            batch.Clear();
            _activations.Push(batch);
        }
        else
        {
            DisableTree(obj);
        }
    }

    private static void CollectActive(GameObject obj, List<GameObject> into)
    {
        if (!obj.ActiveSelf || !obj.IsAlive) return;
        into.Add(obj);
        foreach (var child in obj.Transform.ChildList) CollectActive(child.GameObject, into);
    }

    private void DisableTree(GameObject obj)
    {
        foreach (var c in obj.ComponentList) Disable(c);
        foreach (var child in obj.Transform.ChildList)
            if (child.GameObject.ActiveSelf) DisableTree(child.GameObject);
    }

    internal void ParentChanged(GameObject obj)
    {
        if (!obj.Woken) return;
        // Re-parenting under an inactive parent deactivates, and the other way round.
        var active = obj.ActiveInHierarchy;
        var anyEnabled = false;
        foreach (var c in obj.ComponentList) if (c.EnabledCalled) { anyEnabled = true; break; }
        if (active && !anyEnabled) HierarchyActiveChanged(obj, true);
        else if (!active && anyEnabled) DisableTree(obj);
    }

    // ---- destruction ------------------------------------------------------------------

    /// <summary>
    /// Marks the object and its children for removal at the end of the frame (outside a
    /// frame, at the end of the next one); until then it keeps running.
    /// </summary>
    public void Destroy(GameObject? obj)
    {
        if (obj == null || !obj.IsAlive || obj.IsDestroying) return;
        obj.IsDestroying = true;
        _pendingDestroy.Add(obj);
    }

    /// <summary>Removes the object and its children now.</summary>
    public void DestroyImmediate(GameObject? obj)
    {
        if (obj == null || !obj.IsAlive) return;
        foreach (var c in obj.ComponentList) Disable(c);
        for (var i = obj.Transform.ChildCount - 1; i >= 0; i--)
            DestroyImmediate(obj.Transform.GetChild(i).GameObject);
        foreach (var c in obj.ComponentList)
            if (c.Awoken) Guard(c, "OnDestroy", static x => x.OnDestroy());
        obj.Transform.Parent?.DetachChild(obj.Transform);
        obj.IsAlive = false;
        obj.IsDestroying = true;
        RemoveObject(obj);
        if (MainCamera != null && MainCamera.GameObject == obj) MainCamera = null;
        if (obj.Pooled is { } tree && tree.Root == obj) _returned.Add(tree);
    }

    private void FlushDestroyed()
    {
        // Destroying may mark more objects; walk by index until nothing is left.
        for (var i = 0; i < _pendingDestroy.Count; i++) DestroyImmediate(_pendingDestroy[i]);
        _pendingDestroy.Clear();
    }

    // ---- finding ----------------------------------------------------------------------

    public GameObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
            if (o.IsAlive && !o.IsDestroying && o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }

    public void FindAllWithTag(string tag, List<GameObject> into)
    {
        foreach (var o in _objects)
            if (o.IsAlive && o.Tag == tag && o.ActiveInHierarchy) into.Add(o);
    }

    /// <summary>The first component of the type, inactive objects included when asked.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in _objects)
        {
            if (!o.IsAlive || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in _objects)
        {
            if (!o.IsAlive || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.ComponentList) if (c is T t) list.Add(t);
        }
        return list;
    }

    private readonly List<GameObject> _hierarchyOrder = new(512);

    /// <summary>
    /// Live objects in hierarchy order: each root in the order it was made, then its children
    /// depth first. This is the UI's drawing and input order, so a child made while the game
    /// runs (a heart of the health row) stays with its screen instead of landing on top of
    /// every screen made before it. The list is refilled by every call; do not keep it.
    /// </summary>
    public IReadOnlyList<GameObject> InHierarchyOrder()
    {
        _hierarchyOrder.Clear();
        for (var i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.IsAlive && o.Transform.Parent == null) AddSubtree(o);
        }
        return _hierarchyOrder;
    }

    private void AddSubtree(GameObject o)
    {
        _hierarchyOrder.Add(o);
        var children = o.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
            if (children[i].GameObject.IsAlive) AddSubtree(children[i].GameObject);
    }

    public GameObject? FindByPath(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var o in _objects)
        {
            if (!o.IsAlive || o.Transform.Parent != null || o.Name != rootName) continue;
            if (slash < 0) return o;
            var t = o.Transform.Find(path[(slash + 1)..]);
            if (t != null) return t.GameObject;
        }
        return null;
    }

    // ---- the frame --------------------------------------------------------------------

    public void Step(float dt)
    {
        try
        {
            Input.ApplyEdges(this);
            // After the edges: the input they apply is this frame's, as the recorder writes it.
            Recorder?.BeginFrame(dt);
            var steps = Clock.BeginFrame(dt);
            RunPendingStarts();
            for (var s = 0; s < steps; s++)
            {
                Clock.InFixedStep = true;
                try
                {
                    Each(_fixed, static c => c.FixedUpdate());
                    Physics.Step();
                }
                finally { Clock.InFixedStep = false; }
            }
            Each(_update, static c => c.Update());
            Routines.Tick();
            StateMachine?.Evaluate();
            Each(_late, static c => c.LateUpdate());
        }
        finally
        {
            FlushDestroyed();
            Compact();
            ReleaseReturned();
            Input.RefreshFocus(this);
            if (Preferences.IsDirty) Preferences.Save();
            if (Settings.IsDirty) Settings.Save();
            Recorder?.EndFrame();
        }
    }

    private void RunPendingStarts()
    {
        // Starts may wake new objects; those wait for the next frame's pass.
        var n = _pendingStart.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _pendingStart[i];
            if (c.Started || !c.EnabledCalled || !c.IsAlive) continue;
            c.Started = true;
            Guard(c, "Start", static x => x.Start());
        }
        _pendingStart.RemoveRange(0, n);
    }

    private void Each(List<Component?> list, Action<Component> hook)
    {
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            if (i + 8 < n) Prefetch.Object(list[i + 8]);
            var c = list[i];
            if (c == null || !c.Started) continue;
            try { hook(c); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error($"{c} failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    private void Compact()
    {
        if (_tombstones > Math.Max(64, _objects.Count / 4)) CloseUpObjects();
        if (_removals <= Math.Max(64, (_update.Count + _fixed.Count + _late.Count) / 4)) return;
        CloseUp(_update, static c => ref c.UpdateSlot);
        CloseUp(_fixed, static c => ref c.FixedSlot);
        CloseUp(_late, static c => ref c.LateSlot);
        _removals = 0;
    }

    private delegate ref int SlotOf(Component c);

    /// <summary>Drops emptied slots, keeping the order the components were enabled in.</summary>
    private static void CloseUp(List<Component?> list, SlotOf slot)
    {
        var kept = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c == null) continue;
            slot(c) = kept;
            list[kept++] = c;
        }
        list.RemoveRange(kept, list.Count - kept);
    }

    private void AddObject(GameObject obj)
    {
        obj.ObjectSlot = _objects.Count;
        _objects.Add(obj);
    }

    private void RemoveObject(GameObject obj)
    {
        var slot = obj.ObjectSlot;
        obj.ObjectSlot = -1;
        if ((uint)slot >= (uint)_objects.Count || _objects[slot] != obj) slot = _objects.IndexOf(obj);
        if (slot < 0) return;
        // In place, as a flag would be: a loop walking the list while something is destroyed goes on.
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_objects)[slot] = _tombstone;
        _tombstones++;
    }

    /// <summary>Drops the stand-ins of destroyed objects, keeping the order the others were made in.</summary>
    private void CloseUpObjects()
    {
        var kept = 0;
        for (var i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o == _tombstone) continue;
            o.ObjectSlot = kept;
            _objects[kept++] = o;
        }
        _objects.RemoveRange(kept, _objects.Count - kept);
        _tombstones = 0;
    }

    private void Guard(Component c, string hook, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"{c} {hook} failed: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>The host is done with the scene: what records it is told, so a run in progress is kept, and everything handed to the disk is on it.</summary>
    public void Close()
    {
        Recorder?.SceneClosing();
        BackgroundWriter.Flush();
    }

    /// <summary>Guide drawing of the last <see cref="DrawGizmos"/>: lines and circles in world space.</summary>
    public Gizmos Gizmos { get; } = new();

    /// <summary>Collects every active component's guide drawing; for editor previews, never the game.</summary>
    public Gizmos DrawGizmos()
    {
        Gizmos.Clear();
        foreach (var o in _objects)
        {
            if (!o.IsAlive || !o.ActiveInHierarchy) continue;
            foreach (var c in o.ComponentList)
            {
                if (!c.Awoken || !c.Enabled) continue;
                Gizmos.Color = Color.White;
                Guard(c, "OnDrawGizmos", static x => x.OnDrawGizmos(x.Scene.Gizmos));
            }
        }
        return Gizmos;
    }

    /// <summary>Tells every live component that the application was paused or resumed.</summary>
    public void ApplicationPause(bool paused)
    {
        Recorder?.ApplicationPause(paused);
        foreach (var o in _objects.ToArray())
        {
            if (!o.IsAlive) continue;
            foreach (var c in o.ComponentList)
                if (c.Awoken) Guard(c, "OnApplicationPause", x => x.OnApplicationPause(paused));
        }
        // The process may end right after a pause: what the hooks wrote goes to disk now.
        SaveNow();
    }

    /// <summary>
    /// Puts what is waiting to be saved on disk at once, without telling the components (the
    /// window lost focus, but the game goes on): everything handed to the writer, then what changed.
    /// </summary>
    public void SaveNow()
    {
        BackgroundWriter.Flush();
        Preferences.Save(now: true);
        Settings.Save(now: true);
    }
}
