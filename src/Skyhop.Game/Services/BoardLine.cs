namespace Skyhop.Game.Services;

/// <summary>One place on a level's board: its rank (equal times share one), the shown name, the time in game seconds, and the run's id at the wallet.</summary>
public sealed record BoardLine(int Rank, string Name, double Time, long Run);
