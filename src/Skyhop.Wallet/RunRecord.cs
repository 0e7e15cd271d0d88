namespace Skyhop.Wallet;

/// <summary>
/// A stored run as the uploader is told of it: its level, game time in microseconds, money and whether it
/// was won; the account's rank on the level's board (null before its first win there) and its allowance now.
/// </summary>
public sealed record RunRecord(long Id, int Level, long TimeUs, long Money, bool Won, int? Rank, long Allowance);
