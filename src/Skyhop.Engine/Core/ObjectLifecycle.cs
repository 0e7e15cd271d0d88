namespace Skyhop.Engine;

/// <summary>
/// Takes objects and their components through their lives for the runtime: Awake and OnEnable once a
/// built tree is activated, OnEnable and OnDisable as they are switched on and off, Start before their
/// first frame, OnDestroy when they are destroyed (torn down at the end of the frame) or their scene goes.
/// </summary>
internal sealed class ObjectLifecycle
{
    readonly Runtime _rt;
    readonly List<Component> _startQueue = new(64);
    readonly List<GameObject> _destroyQueue = new();

    public ObjectLifecycle(Runtime rt) { _rt = rt; }

    /// <summary>Creates the components of a freshly built tree: Awake, then OnEnable, in tree order.</summary>
    public void Activate(GameObject root)
    {
        MarkCreated(root);
        UpdateActiveTree(root, root.Transform.Parent?.GameObject.ActiveInHierarchy ?? true, callEnable: false);
        CallAwake(root);
        CallEnable(root);
    }

    static void MarkCreated(GameObject go)
    {
        go.MarkCreated();
        foreach (var c in go._components) c.Prepare();
        foreach (var ch in go.Transform._children) MarkCreated(ch.GameObject);
    }

    void CallAwake(GameObject go)
    {
        if (go.IsDestroyed) return;
        if (go.ActiveInHierarchy) CallAwakeSingle(go);
        for (int i = 0; i < go.Transform._children.Count; i++) CallAwake(go.Transform._children[i].GameObject);
    }

    void CallEnable(GameObject go)
    {
        if (go.IsDestroyed) return;
        if (go.ActiveInHierarchy)
            for (int i = 0; i < go._components.Count; i++) RefreshComponent(go._components[i]);
        for (int i = 0; i < go.Transform._children.Count; i++) CallEnable(go.Transform._children[i].GameObject);
    }

    void CallAwakeSingle(GameObject go)
    {
        for (int i = 0; i < go._components.Count; i++) Awake(go._components[i]);
    }

    void Awake(Component c)
    {
        if (c.BeginAwake()) _rt.Calls.Call(c, static x => x.Awake(), nameof(Component.Awake));
    }

    /// <summary>A component added to an object that already lives.</summary>
    public void CreateComponent(Component c)
    {
        c.Prepare();
        if (c.GameObject.ActiveInHierarchy)
        {
            Awake(c);
            RefreshComponent(c);
        }
    }

    /// <summary>Brings a component's registration in line with its enabled and active state.</summary>
    public void RefreshComponent(Component c)
    {
        if (!c.GameObject.IsCreated || c.IsDestroyed) return;
        bool live = c.Enabled && c.GameObject.ActiveInHierarchy && !c.GameObject.IsDestroyed;
        if (live && !c.IsAwoken) { Awake(c); if (c.IsDestroyed || !c.IsActiveAndEnabled) return; }
        if (!c.SwitchLive(live)) return;
        if (live)
        {
            if (c.Overrides(Callbacks.Update)) _rt.UpdateList.Add(c);
            if (c.Overrides(Callbacks.FixedUpdate)) _rt.FixedList.Add(c);
            if (c.Overrides(Callbacks.LateUpdate)) _rt.LateList.Add(c);
            if (!c.IsStarted) _startQueue.Add(c);
            c.OnActiveStateChanged(true);
            _rt.Calls.Call(c, static x => x.OnEnable(), nameof(Component.OnEnable));
        }
        else
        {
            _rt.UpdateList.Remove(c); _rt.FixedList.Remove(c); _rt.LateList.Remove(c);
            c.OnActiveStateChanged(false);
            _rt.Calls.Call(c, static x => x.OnDisable(), nameof(Component.OnDisable));
        }
    }

    /// <summary>An object was switched on or off, or moved under another parent.</summary>
    public void RefreshActive(GameObject go)
    {
        if (!go.IsCreated) return;
        bool parentActive = go.Transform.Parent?.GameObject.ActiveInHierarchy ?? true;
        UpdateActiveTree(go, parentActive, callEnable: true);
        if (!go.ActiveInHierarchy) _rt.Physics.EndTriggersUnder(go, goingAway: false);
    }

    void UpdateActiveTree(GameObject go, bool parentActive, bool callEnable)
    {
        bool changed = go.SettleActive(parentActive);
        bool now = go.ActiveInHierarchy;
        if (changed && !now) _rt.Routines.StopAllOf(go);
        if (changed && callEnable)
        {
            if (now) CallAwakeSingle(go);
            for (int i = 0; i < go._components.Count; i++) RefreshComponent(go._components[i]);
        }
        for (int i = 0; i < go.Transform._children.Count; i++)
            UpdateActiveTree(go.Transform._children[i].GameObject, now, callEnable);
    }

    /// <summary>Marks an object and its children destroyed: they stop being alive at once and are torn down at the end of the frame.</summary>
    public void Destroy(GameObject go)
    {
        if (go.IsDestroyed) return;
        if (go.IsCreated) _rt.Physics.EndTriggersUnder(go, goingAway: true);
        MarkDestroyed(go);
        _destroyQueue.Add(go);
    }

    static void MarkDestroyed(GameObject go)
    {
        go.MarkDestroyed();
        foreach (var ch in go.Transform._children) MarkDestroyed(ch.GameObject);
    }

    /// <summary>
    /// OnDisable and OnDestroy for an object and everything under it. An object destroyed during the game
    /// also leaves its parent and the runtime's objects; a scene being unloaded drops its objects at once.
    /// </summary>
    public void TearDown(GameObject go, bool fromUnload)
    {
        foreach (var ch in go.Transform._children.ToArray()) TearDown(ch.GameObject, fromUnload);
        go.MarkTornDown();
        _rt.Routines.StopAllOf(go);
        foreach (var c in go._components)
        {
            if (c.IsDestroyed) continue;
            if (c.IsLive) RefreshComponent(c);
            c.MarkDestroyed();
            if (c.IsAwoken) _rt.Calls.Call(c, static x => x.OnDestroy(), nameof(Component.OnDestroy));
            _rt.Calls.LogFailureCounts(c);
            c.Detach();
        }
        if (!fromUnload)
        {
            if (go.Transform.Parent != null) go.Transform.Parent.RemoveChild(go.Transform);
            else go.Scene?.RemoveRoot(go);
            _rt.Forget(go);
        }
    }

    /// <summary>Tears down what was destroyed during the frame.</summary>
    public void TearDownDestroyed()
    {
        if (_destroyQueue.Count == 0) return;
        for (int i = 0; i < _destroyQueue.Count; i++) TearDown(_destroyQueue[i], fromUnload: false);
        _destroyQueue.Clear();
    }

    /// <summary>A scene was unloaded: nothing of it waits to start or to be torn down.</summary>
    public void ForgetScene(Scene s)
    {
        _startQueue.RemoveAll(c => c.GameObject.Scene == s);
        _destroyQueue.RemoveAll(g => g.Scene == s);
    }

    /// <summary>Start for components that have not started and are active and enabled.</summary>
    public void RunStarts()
    {
        // Starts may create more objects; those start next frame.
        int n = _startQueue.Count;
        if (n == 0) return;
        for (int i = 0; i < n; i++)
        {
            var c = _startQueue[i];
            if (c.BeginStart()) _rt.Calls.Call(c, static x => x.Start(), nameof(Component.Start));
        }
        int w = 0;
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            if (!c.IsStarted && !c.IsDestroyed && (i >= n || !c.IsActiveAndEnabled)) _startQueue[w++] = c;
        }
        _startQueue.RemoveRange(w, _startQueue.Count - w);
    }
}
