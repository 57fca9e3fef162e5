namespace RingRun.Engine;

/// <summary>
/// Base of every behaviour in the scene.
///
/// Hook order, for objects loaded with a scene or cloned from a template:
///   constructor (defaults, static Instance) → field values from content → Awake →
///   OnEnable → Start (once, before the component's first Update).
/// Each frame: FixedUpdate (0..n times, then trigger contacts) → Update → routines →
///   state machine → LateUpdate → end-of-frame destruction (OnDisable, OnDestroy).
/// Update, FixedUpdate and LateUpdate cost nothing unless overridden: the scene only
/// lists components whose type overrides them.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private GameObject? _gameObject;
    // The object's, kept here too: a step that moves thousands of objects need not visit each object on the way.
    private Transform? _transform;

    public GameObject GameObject => _gameObject ?? throw NotAttached();
    public Transform Transform => _transform ?? throw NotAttached();
    public Scene Scene => GameObject.Scene;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;
    public bool IsAlive => _gameObject is { IsAlive: true };

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal ComponentHooks Hooks;
    // Places in the scene's Update, FixedUpdate and LateUpdate lists; -1 when not listed.
    internal int UpdateSlot = -1;
    internal int FixedSlot = -1;
    internal int LateSlot = -1;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject != null && Awoken && _gameObject.ActiveInHierarchy && _gameObject.IsAlive)
                _gameObject.Scene.SetComponentActive(this, value);
        }
    }

    public bool IsActiveAndEnabled => _enabled && _gameObject is { ActiveInHierarchy: true, IsAlive: true };

    internal void Attach(GameObject owner)
    {
        _gameObject = owner;
        _transform = owner.Transform;
        Hooks = HookTable.Of(GetType());
    }

    private InvalidOperationException NotAttached() => new($"{GetType().Name} is not attached to an object");

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnDrawGizmos(Gizmos gizmos) { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public Clock Time => Scene.Clock;
    public Log Log => Scene.Log;

    public Routine StartRoutine(System.Collections.IEnumerator routine) => Scene.Routines.Start(this, routine);
    /// <summary>Starts the routine on <paramref name="ended"/> when that handle's routine is over, else on a new handle.</summary>
    public Routine RestartRoutine(Routine? ended, System.Collections.IEnumerator routine) => Scene.Routines.Restart(ended, this, routine);
    /// <summary>Starts a routine that nothing waits on or stops by handle, without allocating a handle for it.</summary>
    public void RunRoutine(System.Collections.IEnumerator routine) => Scene.Routines.Run(this, routine);
    public void StopRoutine(Routine? routine) => Scene.Routines.Stop(routine);

    public GameObject Instantiate(Template template, Transform? parent = null) => Scene.Instantiate(template, parent);
    public void Destroy(GameObject? obj) => Scene.Destroy(obj);
    public void Destroy(Component? component) => Scene.Destroy(component?.GameObject);
    public void DestroyImmediate(GameObject? obj) => Scene.DestroyImmediate(obj);

    public override string ToString() => _gameObject == null ? GetType().Name : $"{_gameObject.Name} ({GetType().Name})";
}
