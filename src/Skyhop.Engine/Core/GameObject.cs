namespace Skyhop.Engine;

/// <summary>An object in a scene: a name, tag, layer, active flag, a transform and its components.</summary>
public sealed class GameObject
{
    public string Name;
    public string Tag = Tags.Untagged;
    int _layer;
    public Transform Transform { get; }
    internal readonly List<Component> _components = new();
    bool _activeSelf = true;
    bool _activeInHierarchy;
    bool _destroyed;
    bool _created; // Awake has run
    public Scene? Scene { get; private set; }
    public Runtime Runtime { get; }
    /// <summary>Made after every object with a smaller one: equal drawing orders keep this order.</summary>
    internal long Serial { get; }

    /// <summary>Size the level placed this object with (Tiled rectangle), in world units; zero when none.</summary>
    public System.Numerics.Vector2 PlacedSize;

    internal GameObject(Runtime runtime, string name, Scene? scene, long serial)
    {
        Runtime = runtime;
        Name = name;
        Scene = scene;
        Serial = serial;
        Transform = new Transform(this);
    }

    public int Layer
    {
        get => _layer;
        set
        {
            // The range keeps 1 << layer inside the 32 bits of a LayerMask; C# wraps the shift
            // count, so 32 would hit the bit of layer 0.
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0 to 31");
            _layer = value;
            foreach (var c in _components) c.OnLayerChanged();
        }
    }

    /// <summary>False once destroyed, or once its scene was unloaded.</summary>
    public bool IsAlive => !_destroyed && Scene != null && Scene.IsLoaded;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public IReadOnlyList<Component> Components => _components;
    /// <summary>Its components have been made (Awake has run where it was active).</summary>
    internal bool IsCreated => _created;
    /// <summary>Destroyed, or torn down with its scene: it is gone at the end of the frame.</summary>
    internal bool IsDestroyed => _destroyed;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        Runtime.Lifecycle.RefreshActive(this);
    }

    internal void OnParentChanged() => Runtime.Lifecycle.RefreshActive(this);

    // ------------------------------------------------------------ the object's life, for the runtime

    internal void MarkCreated() => _created = true;

    /// <summary>Works out whether the object is active in the tree under a parent that is (or is not); true when that changed.</summary>
    internal bool SettleActive(bool parentActive)
    {
        bool now = parentActive && _activeSelf && !_destroyed;
        bool changed = now != _activeInHierarchy;
        _activeInHierarchy = now;
        return changed;
    }

    internal void MarkDestroyed() => _destroyed = true;

    /// <summary>Torn down: destroyed and no longer active anywhere.</summary>
    internal void MarkTornDown()
    {
        _destroyed = true;
        _activeInHierarchy = false;
    }

    /// <summary>Moves the object and everything under it to another scene.</summary>
    internal void MoveToScene(Scene s)
    {
        Scene = s;
        foreach (var c in Transform._children) c.GameObject.MoveToScene(s);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (c.GameObject != null) throw new InvalidOperationException("component already attached");
        c.GameObject = this;
        _components.Add(c);
        if (_created) Runtime.Lifecycle.CreateComponent(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || _activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var ch in Transform._children)
        {
            var r = ch.GameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // The walk starts at the object itself and ignores active state.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        // Nothing below an inactive object is active, so the whole branch can be skipped. Matches
        // are appended; the list is not cleared.
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components) if (c is T t) into.Add(t);
        foreach (var ch in Transform._children) ch.GameObject.GetComponentsInChildren(into, includeInactive);
    }

    public override string ToString() => Name;
}
