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
    /// <summary>What this runtime has one of: single instances of components and the host's services (see <see cref="Engine.Singles"/>).</summary>
    public Singles Singles { get; }

    /// <summary>Where the program keeps logs and other files of its own; null when it keeps none.</summary>
    public string? DataDir { get; init; }

    internal readonly CallbackList UpdateList = new(0), FixedList = new(1), LateList = new(2);
    internal ObjectLifecycle Lifecycle { get; }
    internal ComponentCalls Calls { get; }
    readonly List<GameObject> _sceneObjects = new(1024); // every live object, for finds
    long _nextSerial; // objects in the order they were made: equal drawing orders keep it
    public IReadOnlyList<GameObject> Objects => _sceneObjects;

    public Runtime(Settings? settings = null, GameLog? log = null, PlayerNotices? notices = null)
    {
        Motion = new StepMotion(Time);
        Log = log ?? new GameLog();
        Calls = new ComponentCalls(Log);
        Lifecycle = new ObjectLifecycle(this);
        Notices = notices ?? new PlayerNotices();
        Settings = settings ?? new Settings();
        Physics = new PhysicsWorld(this);
        Routines = new RoutineScheduler(this);
        Pointer = new PointerDispatcher(this);
        Focus = new FocusNavigator(this);
        Scenes = new SceneLoader(this);
        Singles = new Singles(this);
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
            Lifecycle.TearDown(go, fromUnload: true);
        }
        s.Unload();
        _sceneObjects.RemoveAll(g => g.Scene == s);
        Lifecycle.ForgetScene(s);
        Pointer.Reset();
        Focus.Reset();
        UpdateList.Compact(); FixedList.Compact(); LateList.Compact();
    }

    // ------------------------------------------------------------ objects

    /// <summary>Creates an object in the active scene (or under a parent). Components added before
    /// <see cref="Activate"/> wait; call Activate once the tree is built.</summary>
    public GameObject CreateObject(string name, Transform? parent = null, Scene? scene = null)
    {
        var go = new GameObject(this, name, scene ?? parent?.GameObject.Scene ?? Scenes.Active, _nextSerial++);
        if (parent != null) go.Transform.SetParent(parent);
        else go.Scene!.AddRoot(go);
        _sceneObjects.Add(go);
        return go;
    }

    /// <summary>Creates the components of a freshly built tree: Awake, then OnEnable, in tree order.</summary>
    public void Activate(GameObject root) => Lifecycle.Activate(root);

    /// <summary>Marks an object and its children destroyed: they stop being alive at once and are torn down at the end of the frame.</summary>
    public void Destroy(GameObject go) => Lifecycle.Destroy(go);

    /// <summary>A torn-down object leaves the runtime's objects.</summary>
    internal void Forget(GameObject go) => _sceneObjects.Remove(go);

    /// <summary>Keeps an object (a root) across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        if (root.Scene == Scenes.Persistent) return;
        root.Scene?.RemoveRoot(root);
        Scenes.Persistent.AddRoot(root);
        root.MoveToScene(Scenes.Persistent);
    }

    // ------------------------------------------------------------ finds

    public GameObject? FindByName(string name)
    {
        foreach (var go in _sceneObjects) if (go.ActiveInHierarchy && go.Name == name && go.IsAlive) return go;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in _sceneObjects) if (go.ActiveInHierarchy && go.Tag == tag && go.IsAlive) return go;
        return null;
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in _sceneObjects)
        {
            if (!go.IsAlive || (!includeInactive && !go.ActiveInHierarchy)) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void FindAll<T>(List<T> into) where T : class
    {
        foreach (var go in _sceneObjects)
        {
            if (!go.IsAlive || !go.ActiveInHierarchy) continue;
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

    /// <summary>
    /// Runs one frame of <paramref name="realDelta"/> seconds (kept as whole flicks, see <see cref="GameTime"/>):
    /// input is already in <see cref="Input"/>.
    /// </summary>
    public void Frame(double realDelta) => FrameOfFlicks(GameTime.ToFlicks(realDelta));

    /// <summary>Runs one frame of <paramref name="flicks"/> of real time: input is already in <see cref="Input"/>.</summary>
    public void FrameOfFlicks(long flicks)
    {
        flicks = Math.Clamp(flicks, 0, GameTime.MaximumFrameFlicks);
        Tap?.FrameStarting(flicks);
        // An overlay destroyed without taking itself down gives the input back (the time scale stays as it is).
        if (Overlay != null && !Overlay.IsAlive) HideOverlay(Overlay, Time.TimeScale);
        Time.BeginFrame(GameTime.ToSeconds(flicks));

        // 0. Work other threads handed over since the last frame (answers of outside services).
        MainThread.Drain(Log, CatchComponentErrors);

        // 1. Interface events.
        Pointer.Dispatch();
        Focus.Update();

        // 2. Start for components that have not started.
        Lifecycle.RunStarts();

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
            if (c != null && c.IsStarted && !c.GameObject.IsDestroyed) Calls.Call(c, static x => x.Update(), nameof(Component.Update));
        }
        Routines.Tick();

        // 5. LateUpdate.
        for (int i = 0; i < LateList.Count; i++)
        {
            var c = LateList[i];
            if (c != null && c.IsStarted && !c.GameObject.IsDestroyed) Calls.Call(c, static x => x.LateUpdate(), nameof(Component.LateUpdate));
        }

        // 6. End of frame.
        EndFrame();
        // A line a loop of this frame logged over and over was written once: its count closes the frame.
        Log.Flush();
        Tap?.FrameEnded();
    }

    void FixedStep()
    {
        Time.InFixedStep = true;
        Time.DeltaTime = GameTime.FixedStep;
        Motion.BeginStep();
        for (int i = 0; i < FixedList.Count; i++)
        {
            var c = FixedList[i];
            if (c != null && c.IsStarted && !c.GameObject.IsDestroyed) Calls.Call(c, static x => x.FixedUpdate(), nameof(Component.FixedUpdate));
        }
        Physics.Step(GameTime.FixedStep);
        Motion.EndStep();
        Time.InFixedStep = false;
    }

    void EndFrame()
    {
        Lifecycle.TearDownDestroyed();
        UpdateList.Compact(); FixedList.Compact(); LateList.Compact();

        Scenes.RunPendingLoads();
        Settings.Flush();
    }

    /// <summary>Set by the host: a component that throws is logged once and the frame goes on; tests turn this off to see the fault.</summary>
    public bool CatchComponentErrors { get => Calls.CatchErrors; set => Calls.CatchErrors = value; }

    /// <summary>Callbacks that have thrown, counted over the run (each component and callback is logged once).</summary>
    public int ComponentFailures => Calls.Failures;

    internal void Deliver(Component c, Action<Component> call, string what) => Calls.Call(c, call, what);

    /// <summary>What watches the frames and scene loads (the recorder of the game's runs); null: nothing does.</summary>
    public IFrameTap? Tap { get; set; }

    /// <summary>
    /// The game's random numbers. Every draw that can change what happens comes from here, so a run seeded
    /// the same way (see <see cref="Reseed"/>) draws the same numbers.
    /// </summary>
    public Random Random { get; private set; } = new(0);

    /// <summary>Starts the random numbers over from <paramref name="seed"/> (a recorded run keeps its seed).</summary>
    public void Reseed(int seed) => Random = new Random(seed);

    /// <summary>The game asked the program to close (the menu's quit button).</summary>
    public bool QuitRequested { get; private set; }
    public void RequestQuit() => QuitRequested = true;

    public void Dispose()
    {
        if (ComponentFailures > 0)
            foreach (var go in _sceneObjects)
                foreach (var c in go._components) Calls.LogFailureCounts(c);
        Settings.Dispose();
        Log.Flush();
    }
}
