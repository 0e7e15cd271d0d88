using Skyhop.Engine;

namespace Skyhop.Game;

/// <summary>
/// Which scenes of the list are levels: scene 0 is the menu, the levels are scenes 1 to <see cref="Last"/>,
/// and the scenes after them have a kind of their own (the ending), which the map, the unlock of the next
/// level and the next-level button leave out.
/// </summary>
public static class Levels
{
    /// <summary>The kind of the scene the first win of the last level plays.</summary>
    public const string EndingKind = "ending";

    /// <summary>The scene index of the last level; 0 when the list has none.</summary>
    public static int Last(SceneLoader scenes)
    {
        var list = scenes.List;
        int last = 0;
        while (last + 1 < list.Count && list[last + 1].Kind.Length == 0) last++;
        return last;
    }

    /// <summary>The scene index of the ending, or -1 when the list has none.</summary>
    public static int Ending(SceneLoader scenes)
    {
        var list = scenes.List;
        for (int i = 1; i < list.Count; i++) if (list[i].Kind == EndingKind) return i;
        return -1;
    }

    /// <summary>The world of level <paramref name="level"/> (1 and up).</summary>
    public static int World(SceneLoader scenes, int level) => level >= 0 && level < scenes.Count ? scenes.List[level].World : 1;
}
