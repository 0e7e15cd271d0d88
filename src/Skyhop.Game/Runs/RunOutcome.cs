using System.Globalization;

namespace Skyhop.Game;

/// <summary>
/// What a level run came to: how it ended, its game time (the level's own clock, see <see cref="RunRecorder"/>),
/// the money its pickups were worth, where the hero was last, and its number of frames. Two outcomes are
/// the same only to the bit.
/// </summary>
public readonly record struct RunOutcome(RunEnd End, double GameSeconds, long Money, float X, float Y, int Frames)
{
    public bool Won => End == RunEnd.Won;

    public bool SameAs(RunOutcome o) =>
        End == o.End && BitConverter.DoubleToInt64Bits(GameSeconds) == BitConverter.DoubleToInt64Bits(o.GameSeconds)
        && Money == o.Money && BitConverter.SingleToInt32Bits(X) == BitConverter.SingleToInt32Bits(o.X)
        && BitConverter.SingleToInt32Bits(Y) == BitConverter.SingleToInt32Bits(o.Y) && Frames == o.Frames;

    /// <summary>"won in 22.95 s with $22 at x 134.59, y 4.01 after 1378 frames".</summary>
    public string Describe() =>
        End.ToString().ToLowerInvariant() + " in " + GameSeconds.ToString("0.00", CultureInfo.InvariantCulture) + " s with $" + Money
        + " at x " + X.ToString("0.00", CultureInfo.InvariantCulture) + ", y " + Y.ToString("0.00", CultureInfo.InvariantCulture)
        + " after " + Frames + " frames";
}
