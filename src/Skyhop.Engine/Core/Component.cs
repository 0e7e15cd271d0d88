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
    internal bool _awoken, _started, _onEnableCalled, _destroyed;
    internal Callbacks _callbacks;
    internal CallbackSlots _slots; // place + 1 in each callback list, 0 when not in it
    internal bool _prepared;
    /// <summary>How often each callback of this component has thrown; null until one does.</summary>
    internal Dictionary<string, int>? _failures;

    /// <summary>Disabled components get no frame callbacks; re-enabling calls OnEnable again.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            OnEnabledChanged();
            Runtime.RefreshComponent(this);
            if (!value && this is Physics.Collider) Runtime.Physics.EndTriggersUnder(GameObject, goingAway: false);
        }
    }

    public bool IsActiveAndEnabled => _enabled && GameObject._activeInHierarchy && !_destroyed;
    public bool IsAlive => !_destroyed && GameObject.IsAlive;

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

[Flags]
internal enum Callbacks
{
    None = 0,
    Update = 1, FixedUpdate = 2, LateUpdate = 4, Start = 8,
    Trigger = 16, Collision = 32,
}

/// <summary>A component's places in the update, fixed-update and late-update lists, kept inside the component.</summary>
[System.Runtime.CompilerServices.InlineArray(3)]
internal struct CallbackSlots
{
    int _first;
}
