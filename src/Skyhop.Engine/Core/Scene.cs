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
