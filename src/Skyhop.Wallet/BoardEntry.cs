namespace Skyhop.Wallet;

/// <summary>One line of a level's board: the rank, the account's shown name, its best time in microseconds and that run.</summary>
public sealed record BoardEntry(int Rank, string Name, long TimeUs, long RunId);
