namespace Skyhop.Engine;

/// <summary>Builds a scene's objects from content. Prepare may run on a background thread; Build runs on the main thread.</summary>
public interface ISceneSource
{
    IReadOnlyList<SceneEntry> Scenes { get; }
    object Prepare(int index);
    void Build(Runtime runtime, Scene scene, object prepared);
}
