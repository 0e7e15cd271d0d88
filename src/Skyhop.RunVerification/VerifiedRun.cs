namespace Skyhop.RunVerification;

/// <summary>
/// A run as its re-simulation played it.
/// </summary>
/// <param name="Level">The level played (1 for the first).</param>
/// <param name="GameSeconds">The game time from the level's start to its end, in seconds.</param>
/// <param name="Money">The money the hero collected in the run (0 or more).</param>
/// <param name="Won">Whether the run reached the finish.</param>
/// <param name="BuildHash">The build that recorded it.</param>
/// <param name="ContentHash">The content it was played with.</param>
/// <param name="Fingerprint">
/// The run's identity, the same for two files that hold the same run however their bytes differ (the
/// SHA-256 of its decoded header, frame times and inputs, say): the service counts a fingerprint once.
/// 16 to 64 bytes.
/// </param>
/// <param name="FromLevelStart">
/// Whether the run began at the level's own start with nothing carried over from another run, as every run a
/// player starts does; one that began elsewhere (at a checkpoint, with time already played) is still a run the
/// game can play, but its time is not the level's: it stands on no leaderboard.
/// </param>
public sealed record VerifiedRun(int Level, double GameSeconds, long Money, bool Won, string BuildHash, string ContentHash, byte[] Fingerprint,
    bool FromLevelStart);
