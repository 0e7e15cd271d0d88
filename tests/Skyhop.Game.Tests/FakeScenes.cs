using Skyhop.Engine;

namespace Skyhop.Game.Tests;

/// <summary>A scene list of empty scenes, the last of them of <paramref name="lastKind"/> when one is given (the ending); remembers which ones were loaded.</summary>
sealed class FakeScenes(int count, string lastKind = "") : ISceneSource
{
    public IReadOnlyList<SceneEntry> Scenes { get; } =
        Enumerable.Range(0, count).Select(i => new SceneEntry("Scene" + i, "scene" + i, Kind: i == count - 1 ? lastKind : "")).ToList();
    public List<int> Loaded { get; } = new();
    public object Prepare(int index) { Loaded.Add(index); return index; }
    public void Build(Runtime runtime, Scene scene, object prepared) { }
}
