namespace Skyhop.Engine.Assets;

/// <summary>A sheet is one <c>.art</c> file: its sprites by name, in file order when enumerated through <see cref="SpriteNames"/>.</summary>
public sealed class SpriteSheetArt
{
    public string Name { get; set; } = "";
    public IReadOnlyDictionary<string, SpriteArt> Sprites { get; set; } = new Dictionary<string, SpriteArt>();
    /// <summary>Sprite names in the order they appear in the file.</summary>
    public IReadOnlyList<string> SpriteNames { get; set; } = [];
}
