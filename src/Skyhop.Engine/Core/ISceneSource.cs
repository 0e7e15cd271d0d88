namespace Skyhop.Engine;

/// <summary>Builds a scene's objects from content. Prepare may run on a background thread; Build runs on the main thread.</summary>
public interface ISceneSource
{
    IReadOnlyList<SceneEntry> Scenes { get; }
    object Prepare(int index);
    void Build(Runtime runtime, Scene scene, object prepared);
    /// <summary>The settings scene <paramref name="index"/>'s map gives it, read without building it (the menu shows every level's).</summary>
    SceneProperties PropertiesOf(int index) => SceneProperties.None;
}
