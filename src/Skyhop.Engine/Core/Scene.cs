namespace Skyhop.Engine;

/// <summary>A loaded scene: its root objects. One level scene is loaded at a time, plus the persistent scene.</summary>
public sealed class Scene
{
    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; private set; } = true;
    /// <summary>The settings its map gives the scene (its source sets them as it builds the scene).</summary>
    public SceneProperties Properties { get; set; } = SceneProperties.None;
    readonly List<GameObject> _roots = new();
    public IReadOnlyList<GameObject> Roots => _roots;

    internal void AddRoot(GameObject go) => _roots.Add(go);
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    /// <summary>The scene's objects have been torn down: it holds none and is no longer loaded.</summary>
    internal void Unload()
    {
        IsLoaded = false;
        _roots.Clear();
    }

    internal Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }

    public override string ToString() => Name + " (" + BuildIndex + ")";
}
