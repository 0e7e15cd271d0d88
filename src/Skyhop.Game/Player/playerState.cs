namespace Skyhop.Game;

/// <summary>The character's state.</summary>
public enum playerState { Moving = 0, Winning = 1, Dead = 2 }
