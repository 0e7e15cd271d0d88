using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Game;

/// <summary>
/// What the save holds of one level's goals: whether it was ever won, which of its three star coins were
/// found in won runs (a bitmask) and its best winning time. A save without our keys has found nothing,
/// but a level below the stored "Level" was won all the same: that is how "Level" grew past it.
/// </summary>
public readonly record struct LevelRecord(bool Finished, int Stars, float? BestTime)
{
    /// <summary>Every star coin of a level: bits 0, 1 and 2.</summary>
    public const int AllStars = (1 << StarCoin.PerLevel) - 1;

    public static LevelRecord Read(Settings settings, int level)
    {
        var timeKey = StoredKeys.BestTime(level);
        float? best = settings.HasKey(timeKey) ? settings.GetFloat(timeKey) : null;
        bool finished = best != null || level < settings.GetInt(StoredKeys.Level);
        return new LevelRecord(finished, settings.GetInt(StoredKeys.Stars(level)) & AllStars, best);
    }

    /// <summary>Star coins found, 0 to 3.</summary>
    public int StarCount => BitOperations.PopCount((uint)Stars);

    public bool Found(int index) => (Stars & (1 << index)) != 0;

    /// <summary>The medal: a best time under the level's par (a level without a par has none).</summary>
    public bool Medal(float? par) => BestTime is float best && par is float p && best < p;

    /// <summary>Star coins found in levels 1 to <paramref name="lastLevel"/>.</summary>
    public static int StarTotal(Settings settings, int lastLevel)
    {
        int n = 0;
        for (int level = 1; level <= lastLevel; level++) n += Read(settings, level).StarCount;
        return n;
    }
}
