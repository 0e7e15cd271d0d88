/*
 * Builds map JSON from fragments, so a test spells out only the part it is about, and parses it
 * under a fixed path.
 */
using Skyhop.Engine.Content.Tiled;

namespace Skyhop.Engine.Tests.Tiled;

/// <summary>Small inline maps: a 3x2 orthogonal map with one 4-tile, 16 px tileset at firstgid 1.</summary>
static class Fixture
{
    public const string MapPath = "levels/test.tmj";

    /// <summary>
    /// Covers gids 1 to 4, so tests use 5 or 9 as uncovered ones.
    /// </summary>
    public const string Terrain =
        """{"firstgid":1,"name":"terrain","tilewidth":16,"tileheight":16,"tilecount":4,"columns":2,"image":"terrain.png","imagewidth":32,"imageheight":32}""";

    /// <summary>
    /// Only null falls back to Terrain; a blank string leaves the map without tilesets. A non-empty
    /// extra must end with its own comma.
    /// </summary>
    public static string Map(string layers, string? tilesets = null, string extra = "")
        => $$"""
           {"type":"map","orientation":"orthogonal","width":3,"height":2,"tilewidth":16,"tileheight":16,
            "infinite":false,{{extra}}"tilesets":[{{tilesets ?? Terrain}}],"layers":[{{layers}}]}
           """;

    public static TiledMap Parse(string layers, string? tilesets = null, string extra = "")
        => TiledLoader.Parse(Map(layers, tilesets, extra), MapPath);

    public static string TileLayer(string data, string extra = "")
        => $$"""{"type":"tilelayer","id":1,"name":"ground","width":3,"height":2,{{extra}}"data":{{data}}}""";

    public static string ObjectLayer(string objects, int id = 2, string name = "things")
        => $$"""{"type":"objectgroup","id":{{id}},"name":"{{name}}","objects":[{{objects}}]}""";

    /// <summary>
    /// Fails unless the map has exactly one layer, an object layer with exactly one object.
    /// </summary>
    public static TiledObject OnlyObject(TiledMap map)
        => Assert.Single(Assert.IsType<TiledObjectLayer>(Assert.Single(map.Layers)).Objects);
}
