namespace Skyhop.Game;

/// <summary>
/// Where a recorded run's hero was and how it looked, by the level's time (<see cref="LevelGoals.Seconds"/>):
/// one sample each time its place, picture or facing changed, worked out by playing the run again in a
/// session of its own. It is filled on a worker thread and read on the main thread once <see cref="Ready"/>.
/// </summary>
public sealed class GhostTrack
{
    /// <summary>The samples: the level's time, the hero's position and scale, its picture (an index into <see cref="Sprites"/>) and frame, and whether it showed.</summary>
    internal float[] Seconds = [], X = [], Y = [], ScaleX = [], ScaleY = [];
    internal int[] Sprite = [], Frame = [];
    internal bool[] Shown = [];
    internal string[] Sprites = [];
    volatile bool _ready;

    internal GhostTrack(int level, bool leader) => (Level, Leader) = (level, leader);

    public int Level { get; }
    /// <summary>The run is a board's leader's, not the player's own best.</summary>
    public bool Leader { get; }
    /// <summary>The samples are in place: the ghost may show.</summary>
    public bool Ready => _ready;
    /// <summary>Nothing can be shown of this run (it does not read, is of another build or content, or played again it went elsewhere).</summary>
    public bool Failed { get; private set; }
    public int Count => Seconds.Length;
    /// <summary>The level's time at the run's end (its win, or where it was left).</summary>
    public float End { get; internal set; }

    internal void Publish() => _ready = true;

    internal void Fail() => Failed = true;

    /// <summary>The last sample at or before <paramref name="seconds"/>, searched from <paramref name="hint"/> (the last one found); -1 before the first.</summary>
    public int At(float seconds, int hint)
    {
        int n = Seconds.Length;
        if (n == 0 || seconds < Seconds[0]) return -1;
        int i = hint >= 0 && hint < n && Seconds[hint] <= seconds ? hint : 0;
        while (i + 1 < n && Seconds[i + 1] <= seconds) i++;
        return i;
    }
}
