namespace Skyhop.Engine;

/// <summary>
/// Where a scene is loaded: the menu (index 0) or a level (index k) of the scene list. A load asked for
/// during a frame happens at the end of that frame: the scene before is torn down, the scene source
/// builds the new one (for content, <see cref="Content.ContentScenes"/> reads the level's map and places
/// its templates) and its objects wake at once and start on the next frame.
/// </summary>
public sealed class SceneLoader
{
    readonly Runtime _rt;
    ISceneSource? _source;
    Scene? _active;
    readonly Scene _persistent = new("DontDestroyOnLoad", -1);
    int _requestedScene = -1;
    (int Index, Task<object> Prepared)? _readAhead;
    readonly List<SceneLoad> _asyncLoads = new();

    internal SceneLoader(Runtime runtime) => _rt = runtime;

    public Scene Active => _active ??= NewScene("Untitled", 0);
    /// <summary>The scene index of the scene the active one replaced (the level the menu was entered from), or -1 after the first load.</summary>
    public int PreviousIndex { get; private set; } = -1;
    /// <summary>The objects kept across scene loads.</summary>
    public Scene Persistent => _persistent;
    public IReadOnlyList<SceneEntry> List => _source?.Scenes ?? Array.Empty<SceneEntry>();
    public int Count => List.Count;
    /// <summary>The scene list's entry of the active scene; null for a scene made outside the list.</summary>
    public SceneEntry? ActiveEntry => _active != null && _active.BuildIndex >= 0 && _active.BuildIndex < Count ? List[_active.BuildIndex] : null;

    /// <summary>The settings scene <paramref name="index"/>'s map gives it, without loading it; none for an index outside the list.</summary>
    public SceneProperties PropertiesOf(int index) =>
        _source != null && index >= 0 && index < _source.Scenes.Count ? _source.PropertiesOf(index) : SceneProperties.None;

    public void SetSource(ISceneSource source)
    {
        _source = source;
        _readAhead = null;
    }

    /// <summary>
    /// Starts preparing a scene on a worker thread for a <see cref="LoadNow"/> of it to come (the start-up's
    /// first scene, read while the rest of the game loads). A fault in it is thrown by that load, as without.
    /// </summary>
    public void ReadAhead(int index)
    {
        if (_source == null || index < 0 || index >= _source.Scenes.Count) return;
        var src = _source;
        _readAhead = (index, System.Threading.Tasks.Task.Run(() => src.Prepare(index)));
    }

    /// <summary>
    /// Background loads are prepared at once, inside the call, and become active at the end of that frame:
    /// repeatable runs (a fixed time per frame, scripted input) then load every scene on the same frame.
    /// </summary>
    public bool PrepareInForeground { get; set; }

    static Scene NewScene(string name, int index) => new(name, index);

    /// <summary>Creates an empty active scene (tests and tools build their objects into it).</summary>
    public Scene CreateEmpty(string name, int index = 0)
    {
        if (_active != null) _rt.UnloadScene(_active);
        _active = NewScene(name, index);
        return _active;
    }

    /// <summary>Asks for a scene load; it happens at the end of the current frame.</summary>
    public void Load(int index)
    {
        if (_source == null || index < 0 || index >= _source.Scenes.Count)
            throw new ArgumentOutOfRangeException(nameof(index), "no scene " + index + " in the scene list");
        _requestedScene = index;
    }

    /// <summary>Starts preparing a scene in the background; it replaces the current one once ready and allowed.</summary>
    public SceneLoad LoadAsync(int index)
    {
        if (_source == null || index < 0 || index >= _source.Scenes.Count)
            throw new ArgumentOutOfRangeException(nameof(index), "no scene " + index + " in the scene list");
        var src = _source;
        var load = new SceneLoad { Index = index };
        load.Task = PrepareInForeground
            ? PrepareNow(src, index)
            : System.Threading.Tasks.Task.Run(() => src.Prepare(index));
        _asyncLoads.Add(load);
        return load;
    }

    static Task<object> PrepareNow(ISceneSource src, int index)
    {
        try { return Task.FromResult(src.Prepare(index)); }
        catch (Exception e) { return Task.FromException<object>(e); }
    }

    /// <summary>Loads a scene at once (start-up and tests). Inside a frame use <see cref="Load"/>.</summary>
    public void LoadNow(int index)
    {
        if (_source == null) throw new InvalidOperationException("no scene source");
        var ahead = _readAhead;
        _readAhead = null;
        var prepared = ahead is { } a && a.Index == index ? a.Prepared.GetAwaiter().GetResult() : _source.Prepare(index);
        Activate(index, prepared);
    }

    void Activate(int index, object prepared)
    {
        _rt.Tap?.SceneChanging(index);
        PreviousIndex = _active?.BuildIndex ?? -1;
        if (_active != null) _rt.UnloadScene(_active);
        _rt.Tap?.SceneStarting(index);
        var entry = _source!.Scenes[index];
        _active = NewScene(entry.Name, index);
        _rt.Time.Accumulator = 0;
        _source.Build(_rt, _active, prepared);
    }

    /// <summary>End of frame: the load asked for during the frame, then background loads that are ready.</summary>
    internal void RunPendingLoads()
    {
        if (_requestedScene >= 0 && _source != null)
        {
            var idx = _requestedScene;
            _requestedScene = -1;
            var prepared = _source.Prepare(idx);
            Activate(idx, prepared);
        }
        PollAsyncLoads();
    }

    // What a background load reports while it prepares, and once it waits to be allowed in.
    const float PreparingProgress = 0.45f, ReadyProgress = 0.9f;

    void PollAsyncLoads()
    {
        for (int i = _asyncLoads.Count - 1; i >= 0; i--)
        {
            var l = _asyncLoads[i];
            var t = l.Task!;
            if (!t.IsCompleted) { l.Progress = PreparingProgress; continue; }
            if (t.IsFaulted) { l.Error = t.Exception!.InnerException; l.IsDone = true; _asyncLoads.RemoveAt(i); throw l.Error!; }
            l.Progress = ReadyProgress;
            if (!l.AllowActivation) continue;
            _asyncLoads.RemoveAt(i);
            Activate(l.Index, t.Result);
            l.Progress = 1f;
            l.IsDone = true;
        }
    }
}
