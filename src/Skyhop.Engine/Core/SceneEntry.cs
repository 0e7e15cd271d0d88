namespace Skyhop.Engine;

/// <summary>
/// One entry of the ordered scene list: index 0 is the menu, level k is index k. <see cref="World"/> is the
/// world a level belongs to (1 and up); <see cref="Music"/> the sound recipe the scene's music player loops
/// instead of its own, or null for the player's own piece. <see cref="Kind"/> marks a scene that is not a
/// level (the ending): empty for the menu and the levels; such scenes come after every level.
/// </summary>
public sealed record SceneEntry(string Name, string Path, int World = 1, string? Music = null, string Kind = "");
