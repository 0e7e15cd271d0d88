using Skyhop.Engine;

namespace Skyhop.Game.Tests;

/// <summary>A scene list of empty scenes; remembers which ones were loaded.</summary>
sealed class FakeScenes(int count) : ISceneSource
{
    public IReadOnlyList<SceneEntry> Scenes { get; } =
        Enumerable.Range(0, count).Select(i => new SceneEntry("Scene" + i, "scene" + i)).ToList();
    public List<int> Loaded { get; } = new();
    public object Prepare(int index) { Loaded.Add(index); return index; }
    public void Build(Runtime runtime, Scene scene, object prepared) { }
}
