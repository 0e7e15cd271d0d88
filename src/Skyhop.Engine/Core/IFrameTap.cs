namespace Skyhop.Engine;

/// <summary>
/// Watches a runtime's frames and scene loads, the way the game records its runs: what a frame starts with
/// (its time; the host has put its input in place) and the scene loads of the scene list. Called on the
/// main thread, inside the frame; it must not change what the frame does.
/// </summary>
public interface IFrameTap
{
    /// <summary>A frame of <paramref name="flicks"/> of real time begins, its input in place.</summary>
    void FrameStarting(long flicks);

    /// <summary>The frame is over: its scene load (if any) is done and its stored settings are handed on.</summary>
    void FrameEnded();

    /// <summary>Scene <paramref name="index"/> of the list is about to replace the active one, which is still whole.</summary>
    void SceneChanging(int index);

    /// <summary>The scene before is gone; scene <paramref name="index"/> is about to be built.</summary>
    void SceneStarting(int index);
}
