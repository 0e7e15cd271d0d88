namespace Skyhop.Engine;

/// <summary>A loaded scene: its root objects. One level scene is loaded at a time, plus the persistent scene.</summary>
public sealed class Scene
{
    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; } = true;
    internal readonly List<GameObject> _roots = new();
    public IReadOnlyList<GameObject> Roots => _roots;

    internal Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }

    public override string ToString() => Name + " (" + BuildIndex + ")";
}

/// <summary>One entry of the ordered scene list: index 0 is the menu, level k is index k.</summary>
public sealed record SceneEntry(string Name, string Path);

/// <summary>Builds a scene's objects from content. Prepare may run on a background thread; Build runs on the main thread.</summary>
public interface ISceneSource
{
    IReadOnlyList<SceneEntry> Scenes { get; }
    object Prepare(int index);
    void Build(Runtime runtime, Scene scene, object prepared);
}

/// <summary>A scene load running in the background; polled once per frame.</summary>
public sealed class SceneLoad
{
    internal Task<object>? Task;
    internal object? Prepared;
    public int Index { get; internal set; }
    /// <summary>0 to 0.9 while preparing; 1 when the scene is active.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool AllowActivation = true;
    public Exception? Error { get; internal set; }
}
