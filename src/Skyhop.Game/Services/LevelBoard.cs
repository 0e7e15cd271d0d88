namespace Skyhop.Game.Services;

/// <summary>A level's best verified times, shortest first, and the signed-in player's own place (null when they have none, or are signed out).</summary>
public sealed record LevelBoard(int Level, IReadOnlyList<BoardLine> Entries, BoardLine? Player);
