namespace Skyhop.Game;

/// <summary>
/// The texts of the numbers the game's labels count through, kept per session (<c>Runtime.NumberLabels</c>):
/// each is built the first time it shows in the session (see <see cref="NumberTexts"/>).
/// </summary>
public sealed class NumberLabels
{
    /// <summary>Money amounts whose label text is kept once shown (a level's pickups count up through them).</summary>
    public const int CachedMoney = 10_000;
    /// <summary>Countdowns up to this many seconds keep their text once built; longer ones are built when shown.</summary>
    public const int CachedCounts = 1000;
    /// <summary>Frame rates below this keep their label once built, so refreshing the label allocates nothing.</summary>
    public const int CachedRates = 1000;

    public NumberTexts Money { get; } = new(0, CachedMoney, "$");
    /// <summary>The progress to the finish, 0 to 100.</summary>
    public NumberTexts Percents { get; } = new(0, 100);
    /// <summary>A countdown's seconds; -1 is the count of a timer switched off after it ran out.</summary>
    public NumberTexts Counts { get; } = new(-1, CachedCounts);
    public NumberTexts FrameRates { get; } = new(0, CachedRates - 1, "FPS: ");
}
