namespace Skyhop.Wallet;

/// <summary>
/// A stored run as the uploader is told of it: its level, game time in microseconds, money, whether it was
/// won and whether it began at the level's start (only such runs stand on a board); the account's rank on the
/// level's board (null before its first win there) and its allowance now.
/// </summary>
public sealed record RunRecord(long Id, int Level, long TimeUs, long Money, bool Won, bool FromStart, int? Rank, long Allowance);
