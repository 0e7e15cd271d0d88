namespace Skyhop.Game;

/// <summary>
/// The names of every stored progress key, the one list the game reads and writes them by: a misspelt
/// key fails the build instead of reading 0. The names are the saved file's names: never rename them.
/// Presence flags are stored as 1 and tested with HasKey.
/// </summary>
public static class StoredKeys
{
    /// <summary>The player's game money.</summary>
    public const string Money = "Money";
    /// <summary>A bonus added to every money gain.</summary>
    public const string Income = "Income";
    /// <summary>Index of the chosen character.</summary>
    public const string CurrentPlayer = "CurrentPlayer";
    /// <summary>The highest scene index the player may start from the map.</summary>
    public const string Level = "Level";
    /// <summary>Presence flag: a map-unlock effect is due in the menu.</summary>
    public const string NewMapUnlocked = "NewMapUnlocked";
    /// <summary>Presence flag: the menu is entered from a level and reopens the panel shown last.</summary>
    public const string BackingGame = "BackingGame";
    /// <summary>Index of the menu panel shown last.</summary>
    public const string LastMenu = "LastMenu";
    /// <summary>Running count of presses of the next-level button.</summary>
    public const string CurrentScene = "CurrentScene";
    /// <summary>World position a revived character is placed at; written x first.</summary>
    public const string CheckpointX = "CheckpointX";
    public const string CheckpointY = "CheckpointY";
    /// <summary>Presence flag: the next level creation is a revive.</summary>
    public const string Revived = "Revived";
    /// <summary>Level ends since the last interstitial advert.</summary>
    public const string AdsCount = "adsCount";

    /// <summary>
    /// A wallet exchange sent and not yet answered, kept from just before it is sent until its answer is applied:
    /// the coins it moves (positive to the player's wallet, negative out of it: its direction), the money it
    /// moves when made, and its idempotency key in four pieces (<see cref="WalletTransferKey"/>).
    /// </summary>
    public const string WalletTransferCoins = "WalletTransferCoins";
    public const string WalletTransferMoney = "WalletTransferMoney";
    /// <summary>Piece 0 to 3 of the unanswered exchange's idempotency key, 32 random bits each.</summary>
    public static string WalletTransferKey(int piece) => WalletTransferKeyPrefix + piece.ToString(System.Globalization.CultureInfo.InvariantCulture);
    const string WalletTransferKeyPrefix = "WalletTransferKey";

    // The goals: our own keys beside the ones above, which nothing of the level's own rules reads. A
    // save without them has found nothing and finished nothing under them.

    /// <summary>Level <paramref name="level"/>'s star coins found in won runs ("Stars.3"): bit i for coin i.</summary>
    public static string Stars(int level) => "Stars." + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
    /// <summary>Level <paramref name="level"/>'s best winning time in seconds, a float ("BestTime.3").</summary>
    public static string BestTime(int level) => "BestTime." + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
    /// <summary>
    /// A revive goes on with the run it interrupts: stored just before its reload, the level (its scene index),
    /// the star coins taken so far (a bitmask) and the seconds played so far; read and deleted by the level's next start.
    /// </summary>
    public const string RunLevel = "RunLevel";
    public const string RunStars = "RunStars";
    public const string RunTime = "RunTime";

    /// <summary>Presence flag: the ending has been played (the first win of the last level plays it).</summary>
    public const string EndingSeen = "EndingSeen";

    const string CharacterPrefix = "Ch";

    /// <summary>Presence flag: character <paramref name="index"/> is owned ("Ch0", "Ch1", "Ch12").</summary>
    public static string Character(int index) => CharacterPrefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
