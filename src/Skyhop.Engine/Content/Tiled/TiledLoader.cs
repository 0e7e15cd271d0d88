namespace Skyhop.Engine.Content.Tiled;

/// <summary>
/// Reads Tiled JSON maps (<c>.tmj</c>) with their external tilesets (<c>.tsj</c>) and object templates (<c>.tj</c>).
/// Every fault in the files comes out as a <see cref="ContentException"/> naming the file, the layer or
/// object, and the member.
/// </summary>
public static class TiledLoader
{
    /// <summary>Reads the map file and everything it refers to.</summary>
    public static TiledMap Load(string path)
    {
        var json = TiledJson.ReadFile(path, new Site(path), default, "map");
        return Parse(json, path);
    }

    /// <summary>The map's own custom properties, without its tilesets, layers and objects.</summary>
    public static TiledProperties LoadProperties(string path)
    {
        var json = TiledJson.ReadFile(path, new Site(path), default, "map");
        var root = TiledJson.ParseJson(json, path, "map");
        return TiledPropertyReader.ReadProperties(root, new Site(path), TiledJson.DirOf(path));
    }

    /// <summary>
    /// Parses map JSON. <paramref name="path"/> names the map in error messages, and relative files
    /// (tilesets, templates, images, file properties) are resolved against its folder.
    /// </summary>
    public static TiledMap Parse(string json, string path) => new TiledReader(path).ReadMap(json);
}
