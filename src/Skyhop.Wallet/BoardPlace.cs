namespace Skyhop.Wallet;

/// <summary>An account's place on a level's board: its rank, best time in microseconds and that run.</summary>
public sealed record BoardPlace(int Rank, long TimeUs, long RunId);
