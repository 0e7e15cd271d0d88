using System.Reflection;
using Skyhop.Engine.Input;
using Skyhop.Engine.Physics;
using Skyhop.Engine.UI;

namespace Skyhop.Engine;

/// <summary>
/// The engine: scenes and their objects, the callback lists, time, physics, routines, stored settings,
/// input and the interface. The host calls <see cref="Frame"/> once per frame and then draws.
/// Runs headless: tests drive it with their own clock.
/// </summary>
public sealed class Runtime : IDisposable
{
    public GameTime Time { get; } = new();
    /// <summary>What the physics steps moved, for drawing between the last two steps.</summary>
    public StepMotion Motion { get; }
    /// <summary>What is drawn, kept up to date as things appear, vanish and move.</summary>
    public Rendering.DrawList Drawables { get; } = new();
    public GameLog Log { get; }
    /// <summary>What the player is told about the game itself (progress that cannot be kept); the interface shows it.</summary>
    public PlayerNotices Notices { get; }
    public Settings Settings { get; }
    public PhysicsWorld Physics { get; }
    public RoutineScheduler Routines { get; }
    public InputState Input { get; } = new();
    public PointerDispatcher Pointer { get; }
    /// <summary>Keyboard and gamepad focus on the open panels.</summary>
    public FocusNavigator Focus { get; }
    public AudioOut Audio { get; } = new();
    public Rendering.SpriteLibrary Sprites { get; } = new();
    public IPlatformServices Services { get; set; } = new NullPlatformServices();
    /// <summary>Where other threads hand work to the main thread; it runs at the start of the next frame.</summary>
    public MainThreadQueue MainThread { get; } = new();

    /// <summary>Where the program keeps logs and other files of its own; null when it keeps none.</summary>
    public string? DataDir { get; init; }

    internal readonly CallbackList UpdateList = new(0), FixedList = new(1), LateList = new(2);
    readonly List<Component> _startQueue = new(64);
    readonly List<GameObject> _destroyQueue = new();
    readonly List<Component> _scratch = new();
    readonly List<GameObject> _sceneObjects = new(1024); // every live object, for finds
    long _nextSerial; // objects in the order they were made: equal drawing orders keep it
    public IReadOnlyList<GameObject> Objects => _sceneObjects;

    public Runtime(Settings? settings = null, GameLog? log = null, PlayerNotices? notices = null)
    {
        Motion = new StepMotion(Time);
        Log = log ?? new GameLog();
        Notices = notices ?? new PlayerNotices();
        Settings = settings ?? new Settings();
        Physics = new PhysicsWorld(this);
        Routines = new RoutineScheduler(this);
        Pointer = new PointerDispatcher(this);
        Focus = new FocusNavigator(this);
        Scenes = new SceneLoader(this);
    }

    // ------------------------------------------------------------ scenes

    /// <summary>The scene list and the loaded scene: where a level is loaded.</summary>
    public SceneLoader Scenes { get; }

    /// <summary>Tears down every object of a scene that is being replaced.</summary>
    internal void UnloadScene(Scene s)
    {
        Routines.StopAllInScene(s);
        Physics.DropScene(s);
        // Disable and destroy everything the scene holds (children before parents do not matter here).
        for (int i = _sceneObjects.Count - 1; i >= 0; i--)
        {
            var go = _sceneObjects[i];
            if (go.Scene != s) continue;
            TearDown(go, fromUnload: true);
        }
        s.IsLoaded = false;
        s._roots.Clear();
        _sceneObjects.RemoveAll(g => g.Scene == s);
        _startQueue.RemoveAll(c => c.GameObject.Scene == s);
        _destroyQueue.RemoveAll(g => g.Scene == s);
        Pointer.Reset();
        Focus.Reset();
        UpdateList.Compact(); FixedList.Compact(); LateList.Compact();
    }

    // ------------------------------------------------------------ objects

    /// <summary>Creates an object in the active scene (or under a parent). Components added before
    /// <see cref="Activate"/> wait; call Activate once the tree is built.</summary>
    public GameObject CreateObject(string name, Transform? parent = null, Scene? scene = null)
    {
        var go = new GameObject(this, name) { Scene = scene ?? parent?.GameObject.Scene ?? Scenes.Active, _serial = _nextSerial++ };
        if (parent != null) go.Transform.SetParent(parent);
        else go.Scene!._roots.Add(go);
        _sceneObjects.Add(go);
        return go;
    }

    /// <summary>Creates the components of a freshly built tree: Awake, then OnEnable, in tree order.</summary>
    public void Activate(GameObject root)
    {
        _scratch.Clear();
        MarkCreated(root);
        UpdateActiveTree(root, root.Transform.Parent?.GameObject.ActiveInHierarchy ?? true, callEnable: false);
        CallAwake(root);
        CallEnable(root);
    }

    void MarkCreated(GameObject go)
    {
        go._created = true;
        foreach (var c in go._components) PrepareComponent(c);
        foreach (var ch in go.Transform._children) MarkCreated(ch.GameObject);
    }

    void CallAwake(GameObject go)
    {
        if (go._destroyed) return;
        if (go._activeInHierarchy)
            for (int i = 0; i < go._components.Count; i++)
            {
                var c = go._components[i];
                if (!c._awoken && !c._destroyed) { c._awoken = true; SafeCall(c, static x => x.Awake(), nameof(Component.Awake)); }
            }
        for (int i = 0; i < go.Transform._children.Count; i++) CallAwake(go.Transform._children[i].GameObject);
    }

    void CallEnable(GameObject go)
    {
        if (go._destroyed) return;
        if (go._activeInHierarchy)
            for (int i = 0; i < go._components.Count; i++) RefreshComponent(go._components[i]);
        for (int i = 0; i < go.Transform._children.Count; i++) CallEnable(go.Transform._children[i].GameObject);
    }

    internal void CreateComponent(Component c)
    {
        PrepareComponent(c);
        if (c.GameObject._activeInHierarchy)
        {
            c._awoken = true;
            SafeCall(c, static x => x.Awake(), nameof(Component.Awake));
            RefreshComponent(c);
        }
    }

    static readonly Dictionary<Type, Callbacks> CallbackCache = new();

    static Callbacks CallbacksOf(Type t)
    {
        lock (CallbackCache)
        {
            if (CallbackCache.TryGetValue(t, out var cb)) return cb;
            cb = Callbacks.None;
            if (Overrides(t, nameof(Component.Update))) cb |= Callbacks.Update;
            if (Overrides(t, nameof(Component.FixedUpdate))) cb |= Callbacks.FixedUpdate;
            if (Overrides(t, nameof(Component.LateUpdate))) cb |= Callbacks.LateUpdate;
            if (Overrides(t, nameof(Component.Start))) cb |= Callbacks.Start;
            if (Overrides(t, nameof(Component.OnTriggerEnter)) || Overrides(t, nameof(Component.OnTriggerExit))) cb |= Callbacks.Trigger;
            if (Overrides(t, nameof(Component.OnCollisionEnter))) cb |= Callbacks.Collision;
            CallbackCache[t] = cb;
            return cb;
        }
    }

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }

    void PrepareComponent(Component c)
    {
        if (!c._prepared)
        {
            c._prepared = true;
            c._callbacks = CallbacksOf(c.GetType());
            c.Attach();
        }
    }

    /// <summary>Brings a component's registration in line with its enabled and active state.</summary>
    internal void RefreshComponent(Component c)
    {
        if (!c.GameObject._created || c._destroyed) return;
        bool live = c.Enabled && c.GameObject._activeInHierarchy && !c.GameObject._destroyed;
        if (live && !c._awoken) { c._awoken = true; SafeCall(c, static x => x.Awake(), nameof(Component.Awake)); if (c._destroyed || !c.IsActiveAndEnabled) return; }
        if (live && !c._onEnableCalled)
        {
            c._onEnableCalled = true;
            var cb = c._callbacks;
            if ((cb & Callbacks.Update) != 0) UpdateList.Add(c);
            if ((cb & Callbacks.FixedUpdate) != 0) FixedList.Add(c);
            if ((cb & Callbacks.LateUpdate) != 0) LateList.Add(c);
            if (!c._started) _startQueue.Add(c);
            c.OnActiveStateChanged(true);
            SafeCall(c, static x => x.OnEnable(), nameof(Component.OnEnable));
        }
        else if (!live && c._onEnableCalled)
        {
            c._onEnableCalled = false;
            UpdateList.Remove(c); FixedList.Remove(c); LateList.Remove(c);
            c.OnActiveStateChanged(false);
            SafeCall(c, static x => x.OnDisable(), nameof(Component.OnDisable));
        }
    }

    internal void RefreshActive(GameObject go)
    {
        if (!go._created) return;
        bool parentActive = go.Transform.Parent?.GameObject._activeInHierarchy ?? true;
        UpdateActiveTree(go, parentActive, callEnable: true);
        if (!go._activeInHierarchy) Physics.EndTriggersUnder(go, goingAway: false);
    }

    void UpdateActiveTree(GameObject go, bool parentActive, bool callEnable)
    {
        bool now = parentActive && go._activeSelf && !go._destroyed;
        bool changed = now != go._activeInHierarchy;
        go._activeInHierarchy = now;
        if (changed && !now) Routines.StopAllOf(go);
        if (changed && callEnable)
        {
            if (now) CallAwakeSingle(go);
            for (int i = 0; i < go._components.Count; i++) RefreshComponent(go._components[i]);
        }
        for (int i = 0; i < go.Transform._children.Count; i++)
            UpdateActiveTree(go.Transform._children[i].GameObject, now, callEnable);
    }

    void CallAwakeSingle(GameObject go)
    {
        for (int i = 0; i < go._components.Count; i++)
        {
            var c = go._components[i];
            if (!c._awoken && !c._destroyed) { c._awoken = true; SafeCall(c, static x => x.Awake(), nameof(Component.Awake)); }
        }
    }

    /// <summary>Marks an object and its children destroyed: they stop being alive at once and are torn down at the end of the frame.</summary>
    public void Destroy(GameObject go)
    {
        if (go._destroyed) return;
        if (go._created) Physics.EndTriggersUnder(go, goingAway: true);
        MarkDestroyed(go);
        _destroyQueue.Add(go);
    }

    void MarkDestroyed(GameObject go)
    {
        go._destroyed = true;
        foreach (var ch in go.Transform._children) MarkDestroyed(ch.GameObject);
    }

    void TearDown(GameObject go, bool fromUnload)
    {
        foreach (var ch in go.Transform._children.ToArray()) TearDown(ch.GameObject, fromUnload);
        go._destroyed = true;
        Routines.StopAllOf(go);
        go._activeInHierarchy = false;
        foreach (var c in go._components)
        {
            if (c._destroyed) continue;
            if (c._onEnableCalled) RefreshComponent(c);
            c._destroyed = true;
            if (c._awoken) SafeCall(c, static x => x.OnDestroy(), nameof(Component.OnDestroy));
            LogFailureCounts(c);
            c.Detach();
        }
        if (!fromUnload)
        {
            if (go.Transform.Parent != null) go.Transform.Parent._children.Remove(go.Transform);
            else go.Scene?._roots.Remove(go);
            _sceneObjects.Remove(go);
        }
    }

    /// <summary>Keeps an object (a root) across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        if (root.Scene == Scenes.Persistent) return;
        root.Scene?._roots.Remove(root);
        root.Scene = Scenes.Persistent;
        Scenes.Persistent._roots.Add(root);
        SetSceneRecursive(root, Scenes.Persistent);
    }

    static void SetSceneRecursive(GameObject go, Scene s)
    {
        go.Scene = s;
        foreach (var c in go.Transform._children) SetSceneRecursive(c.GameObject, s);
    }

    // ------------------------------------------------------------ finds

    public GameObject? FindByName(string name)
    {
        foreach (var go in _sceneObjects) if (go._activeInHierarchy && go.Name == name && go.IsAlive) return go;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in _sceneObjects) if (go._activeInHierarchy && go.Tag == tag && go.IsAlive) return go;
        return null;
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in _sceneObjects)
        {
            if (!go.IsAlive || (!includeInactive && !go._activeInHierarchy)) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void FindAll<T>(List<T> into) where T : class
    {
        foreach (var go in _sceneObjects)
        {
            if (!go.IsAlive || !go._activeInHierarchy) continue;
            foreach (var c in go._components) if (c is T t && c.Enabled) into.Add(t);
        }
    }

    // ------------------------------------------------------------ full-screen overlays

    /// <summary>
    /// What covers the whole screen now (a full-screen advert), or null. While one is up, input reaches only
    /// its own interface: the rest of the game reads the keys, the pointer and the gamepad as idle, and
    /// the time scale stays where the overlay set it.
    /// </summary>
    public GameObject? Overlay { get; private set; }

    public void ShowOverlay(GameObject owner, float timeScale)
    {
        Overlay = owner;
        Time.HoldScale(timeScale);
        Input.Blocked = true;
        Pointer.LeaveOverlay(owner);
        Focus.Reset();
    }

    /// <summary>Takes the overlay down (if <paramref name="owner"/> still has it) and sets the time scale it leaves behind.</summary>
    public void HideOverlay(GameObject owner, float timeScale)
    {
        if (Overlay != owner) return;
        Overlay = null;
        Time.ReleaseScale(timeScale);
        Input.Blocked = false;
        Focus.Reset();
    }

    /// <summary>True when no overlay is up, or the object belongs to it.</summary>
    public bool InputReaches(GameObject go)
    {
        if (Overlay == null) return true;
        for (var t = go.Transform; t != null; t = t.Parent) if (t.GameObject == Overlay) return true;
        return false;
    }

    // ------------------------------------------------------------ the frame

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds: input is already in <see cref="Input"/>.</summary>
    public void Frame(double realDelta)
    {
        // An overlay destroyed without taking itself down gives the input back (the time scale stays as it is).
        if (Overlay != null && !Overlay.IsAlive) HideOverlay(Overlay, Time.TimeScale);
        Time.BeginFrame(realDelta);

        // 0. Work other threads handed over since the last frame (answers of outside services).
        MainThread.Drain(Log, CatchComponentErrors);

        // 1. Interface events.
        Pointer.Dispatch();
        Focus.Update();

        // 2. Start for components that have not started.
        RunStarts();

        // 3. Physics steps for the scaled time that has passed.
        while (Time.Accumulator >= GameTime.FixedStep - 1e-7)
        {
            Time.Accumulator -= GameTime.FixedStep;
            FixedStep();
        }
        Time.DeltaTime = Time.FrameDelta;

        // 4. Update, then routines.
        for (int i = 0; i < UpdateList.Count; i++)
        {
            var c = UpdateList[i];
            if (c != null && c._started && !c.GameObject._destroyed) SafeCall(c, static x => x.Update(), nameof(Component.Update));
        }
        Routines.Tick();

        // 5. LateUpdate.
        for (int i = 0; i < LateList.Count; i++)
        {
            var c = LateList[i];
            if (c != null && c._started && !c.GameObject._destroyed) SafeCall(c, static x => x.LateUpdate(), nameof(Component.LateUpdate));
        }

        // 6. End of frame.
        EndFrame();
    }

    void RunStarts()
    {
        // Starts may create more objects; those start next frame.
        int n = _startQueue.Count;
        if (n == 0) return;
        for (int i = 0; i < n; i++)
        {
            var c = _startQueue[i];
            if (c._started || c._destroyed) continue;
            if (!c.IsActiveAndEnabled) continue;
            c._started = true;
            SafeCall(c, static x => x.Start(), nameof(Component.Start));
        }
        int w = 0;
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            if (!c._started && !c._destroyed && (i >= n || !c.IsActiveAndEnabled)) _startQueue[w++] = c;
        }
        _startQueue.RemoveRange(w, _startQueue.Count - w);
    }

    void FixedStep()
    {
        Time.InFixedStep = true;
        Time.DeltaTime = GameTime.FixedStep;
        Motion.BeginStep();
        for (int i = 0; i < FixedList.Count; i++)
        {
            var c = FixedList[i];
            if (c != null && c._started && !c.GameObject._destroyed) SafeCall(c, static x => x.FixedUpdate(), nameof(Component.FixedUpdate));
        }
        Physics.Step(GameTime.FixedStep);
        Motion.EndStep();
        Time.InFixedStep = false;
    }

    void EndFrame()
    {
        if (_destroyQueue.Count > 0)
        {
            for (int i = 0; i < _destroyQueue.Count; i++) TearDown(_destroyQueue[i], fromUnload: false);
            _destroyQueue.Clear();
        }
        UpdateList.Compact(); FixedList.Compact(); LateList.Compact();

        Scenes.RunPendingLoads();
        Settings.Flush();
    }

    /// <summary>Set by the host: a component that throws is logged once and the frame goes on; tests turn this off to see the fault.</summary>
    public bool CatchComponentErrors { get; set; } = true;

    /// <summary>Callbacks that have thrown, counted over the run (each component and callback is logged once).</summary>
    public int ComponentFailures { get; private set; }

    void SafeCall(Component c, Action<Component> call, string what)
    {
        if (!CatchComponentErrors) { call(c); return; }
        try { call(c); }
        catch (Exception e) { Failed(c, what, e); }
    }

    // A callback that throws usually throws again on every frame: the first failure is logged, the rest
    // are counted and the count is logged when the component goes away or the game closes.
    void Failed(Component c, string what, Exception e)
    {
        ComponentFailures++;
        c._failures ??= new Dictionary<string, int>(StringComparer.Ordinal);
        c._failures.TryGetValue(what, out var n);
        c._failures[what] = n + 1;
        if (n == 0)
            Log.Write(what + " of " + c.GetType().Name + " on '" + c.Name + "' failed: " + e.GetType().Name + ": " + e.Message
                      + " (further failures of it are counted, not logged)");
    }

    void LogFailureCounts(Component c)
    {
        if (c._failures == null) return;
        foreach (var (what, n) in c._failures)
            if (n > 1) Log.Write(what + " of " + c.GetType().Name + " on '" + c.Name + "' failed " + n + " times in all");
        c._failures = null;
    }

    internal void Deliver(Component c, Action<Component> call, string what) => SafeCall(c, call, what);

    /// <summary>The game asked the program to close (the menu's quit button).</summary>
    public bool QuitRequested { get; private set; }
    public void RequestQuit() => QuitRequested = true;

    public void Dispose()
    {
        if (ComponentFailures > 0)
            foreach (var go in _sceneObjects)
                foreach (var c in go._components) LogFailureCounts(c);
        Settings.Dispose();
    }
}
