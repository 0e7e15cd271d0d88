namespace Skyhop.Engine;

/// <summary>An object in a scene: a name, tag, layer, active flag, a transform and its components.</summary>
public sealed class GameObject
{
    public string Name;
    public string Tag = Tags.Untagged;
    int _layer;
    public Transform Transform { get; }
    internal readonly List<Component> _components = new();
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal bool _destroyed;
    internal bool _created; // Awake has run
    internal long _serial; // made after every object with a smaller one
    public Scene? Scene { get; internal set; }
    public Runtime Runtime { get; }

    /// <summary>Size the level placed this object with (Tiled rectangle), in world units; zero when none.</summary>
    public System.Numerics.Vector2 PlacedSize;

    internal GameObject(Runtime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
    }

    public int Layer
    {
        get => _layer;
        set
        {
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

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        Runtime.RefreshActive(this);
    }

    internal void OnParentChanged() => Runtime.RefreshActive(this);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (c.GameObject != null) throw new InvalidOperationException("component already attached");
        c.GameObject = this;
        _components.Add(c);
        if (_created) Runtime.CreateComponent(c);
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
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components) if (c is T t) into.Add(t);
        foreach (var ch in Transform._children) ch.GameObject.GetComponentsInChildren(into, includeInactive);
    }

    public override string ToString() => Name;
}
