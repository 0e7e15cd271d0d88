using Skyhop.Engine;

namespace Skyhop.Game;

/// <summary>What the player has gathered over the levels: money, star coins, the best times added up and the medals.</summary>
public readonly record struct GoalTotals(int Money, int Stars, int StarsInAll, float BestTimes, int LevelsTimed, int Medals, int Levels)
{
    public static GoalTotals Of(Settings settings, SceneLoader scenes)
    {
        int last = Game.Levels.Last(scenes), stars = 0, timed = 0, medals = 0;
        double times = 0;
        for (int level = 1; level <= last; level++)
        {
            var r = LevelRecord.Read(settings, level);
            stars += r.StarCount;
            if (r.BestTime is float best) { times += best; timed++; }
            if (r.Medal(LevelGoals.ParOf(scenes, level))) medals++;
        }
        return new GoalTotals(settings.GetInt(StoredKeys.Money), stars, last * StarCoin.PerLevel, (float)times, timed, medals, last);
    }
}
