namespace Skyhop.Game;

/// <summary>The side of a switch block that sets it off.</summary>
public enum Side { Up = 0, Down = 1, Right = 2, Left = 3 }
