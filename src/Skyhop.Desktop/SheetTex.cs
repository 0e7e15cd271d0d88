using Raylib_cs;

namespace Skyhop.Desktop;

/// <summary>A sheet's texture plus its tiles by number (sprite <c>t{n}</c>), for tile layers.</summary>
internal sealed class SheetTex
{
    public Texture2D Texture;
    public SpriteTex?[] Tiles = [];

    public SpriteTex? Tile(int index) => (uint)index < (uint)Tiles.Length ? Tiles[index] : null;
}
