namespace Skyhop.Game;

/// <summary>A won run in the upload queue: its level, where it stands, and once verified its place on the level's board.</summary>
public sealed class QueuedRun
{
    internal QueuedRun(int level) => Level = level;

    public int Level { get; }
    /// <summary>Read on the main thread: it changes there, at the start of a frame.</summary>
    public UploadState State { get; internal set; } = UploadState.Queued;
    /// <summary>Once verified: the account's place on the level's board (null when the wallet gave none).</summary>
    public int? Rank { get; internal set; }

    /// <summary>The file that holds it in the queue's folder; null while it is not written, or when it is kept in memory only.</summary>
    internal string? Path;
    /// <summary>The run's bytes when no file holds them (no folder of this game's, or a write that failed).</summary>
    internal byte[]? Bytes;
}
