namespace Skyhop.Engine;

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
