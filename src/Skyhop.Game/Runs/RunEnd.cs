namespace Skyhop.Game;

/// <summary>How a level run ended.</summary>
public enum RunEnd : byte
{
    /// <summary>The hero reached the finish.</summary>
    Won = 1,
    /// <summary>The hero went down and the level started again or was left without a revive.</summary>
    Lost = 2,
    /// <summary>The player left the level (restart, menu, quit) with the hero still playing.</summary>
    Left = 3,
}
