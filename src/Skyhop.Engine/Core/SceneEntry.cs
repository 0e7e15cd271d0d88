namespace Skyhop.Engine;

/// <summary>One entry of the ordered scene list: index 0 is the menu, level k is index k.</summary>
public sealed record SceneEntry(string Name, string Path);
