namespace Skyhop.Engine;

/// <summary>The object tags code looks for; templates set them with "tag".</summary>
public static class Tags
{
    /// <summary>What an object carries when nothing sets its tag.</summary>
    public const string Untagged = "Untagged";
    /// <summary>The camera the world is drawn through; it also holds the audio listener.</summary>
    public const string MainCamera = "MainCamera";
    /// <summary>The playable character: pickups, hazards and the finish react only to it.</summary>
    public const string Player = "Player";
    /// <summary>The finish point the level's progress percentage measures towards.</summary>
    public const string WinLocal = "WinLocal";
}
