namespace Skyhop.Engine;

/// <summary>
/// Base of everything attached to an object. Lifecycle methods are virtual; the runtime finds once per
/// type which of them a class overrides and keeps a call list per callback, so nothing is looked up per frame.
/// </summary>
public abstract class Component
{
    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public Runtime Runtime => GameObject.Runtime;
    public GameTime Time => GameObject.Runtime.Time;
    public Settings Settings => GameObject.Runtime.Settings;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    bool _enabled = true;
    bool _awoken, _started, _onEnableCalled, _destroyed;
    Callbacks _callbacks;
    internal CallbackSlots _slots; // place + 1 in each callback list, 0 when not in it
    bool _prepared;
    /// <summary>How often each callback of this component has thrown; null until one does.</summary>
    Dictionary<string, int>? _failures;

    /// <summary>Disabled components get no frame callbacks; re-enabling calls OnEnable again.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            OnEnabledChanged();
            Runtime.Lifecycle.RefreshComponent(this);
            if (!value && this is Physics.Collider) Runtime.Physics.EndTriggersUnder(GameObject, goingAway: false);
        }
    }

    public bool IsActiveAndEnabled => _enabled && GameObject.ActiveInHierarchy && !_destroyed;
    public bool IsAlive => !_destroyed && GameObject.IsAlive;

    // ------------------------------------------------------------ the component's life, for the runtime

    internal bool IsAwoken => _awoken;
    internal bool IsStarted => _started;
    internal bool IsDestroyed => _destroyed;
    /// <summary>OnEnable was called and OnDisable has not been since: the component is in its callback lists.</summary>
    internal bool IsLive => _onEnableCalled;

    /// <summary>True when this component's class has its own version of the callback.</summary>
    internal bool Overrides(Callbacks callback) => (_callbacks & callback) != 0;

    /// <summary>Before Awake: finds which callbacks the class has and hooks bodies and colliders into the world, once.</summary>
    internal void Prepare()
    {
        if (_prepared) return;
        _prepared = true;
        _callbacks = CallbackTable.Of(GetType());
        Attach();
    }

    /// <summary>True the first time it is asked of a component not destroyed: Awake is to be called now.</summary>
    internal bool BeginAwake()
    {
        if (_awoken || _destroyed) return false;
        _awoken = true;
        return true;
    }

    /// <summary>True the first time it is asked while the component is active and enabled: Start is to be called now.</summary>
    internal bool BeginStart()
    {
        if (_started || !IsActiveAndEnabled) return false;
        _started = true;
        return true;
    }

    /// <summary>Goes live (OnEnable is due) or stops being live (OnDisable is due); true when that changed.</summary>
    internal bool SwitchLive(bool live)
    {
        if (live == _onEnableCalled) return false;
        _onEnableCalled = live;
        return true;
    }

    internal void MarkDestroyed() => _destroyed = true;

    /// <summary>Counts a failure of one of its callbacks; returns how often that callback had failed before.</summary>
    internal int CountFailure(string callback)
    {
        _failures ??= new Dictionary<string, int>(StringComparer.Ordinal);
        _failures.TryGetValue(callback, out var n);
        _failures[callback] = n + 1;
        return n;
    }

    /// <summary>The failures counted so far, by callback (null when none), and forgets them.</summary>
    internal Dictionary<string, int>? TakeFailures()
    {
        var failures = _failures;
        _failures = null;
        return failures;
    }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }
    protected internal virtual void OnTriggerExit(Physics.Collider other) { }
    protected internal virtual void OnCollisionEnter(Physics.Collision collision) { }

    internal virtual void OnLayerChanged() { }
    internal virtual void OnEnabledChanged() { }
    /// <summary>Engine-internal: bodies and colliders hook into the world here, before Awake.</summary>
    internal virtual void Attach() { }
    internal virtual void Detach() { }
    internal virtual void OnActiveStateChanged(bool active) { }
    /// <summary>The object moved in the world (only for components that asked, through Transform.Watch).</summary>
    internal virtual void OnTransformMoved() { }
    /// <summary>Where the draw list keeps this component while it is drawn.</summary>
    internal Rendering.DrawEntry? _drawEntry;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public Routine StartRoutine(System.Collections.IEnumerator routine) => Runtime.Routines.Start(this, routine);
    public void StopRoutine(Routine? r) { if (r != null) Runtime.Routines.Stop(r); }
    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    public static void Destroy(GameObject go) => go.Runtime.Destroy(go);
}
