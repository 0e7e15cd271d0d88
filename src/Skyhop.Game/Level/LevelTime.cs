using System.Globalization;

namespace Skyhop.Game;

/// <summary>
/// How the game writes a level's time: minutes, seconds and hundredths ("1:05.20"), cut as a stopwatch
/// cuts them (59.999 seconds is "0:59.99"). Times past 99:59.99 show as that.
/// </summary>
public static class LevelTime
{
    const long MaxHundredths = 100 * 60 * 100 - 1;
    /// <summary>A time written with hundredths (a par of 65.2) reads back a hair under them as a float: it keeps its hundredth.</summary>
    const double HundredthSlack = 1e-3;

    public static string Format(float seconds)
    {
        double h = seconds > 0 ? Math.Floor(seconds * 100.0 + HundredthSlack) : 0;
        long hundredths = h < MaxHundredths ? (long)h : MaxHundredths;
        long minutes = hundredths / 6000, rest = hundredths % 6000;
        return minutes.ToString(CultureInfo.InvariantCulture) + ":" + (rest / 100).ToString("00", CultureInfo.InvariantCulture)
            + "." + (rest % 100).ToString("00", CultureInfo.InvariantCulture);
    }
}
