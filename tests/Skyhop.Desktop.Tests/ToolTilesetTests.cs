/*
 * Builds a small content folder in a temporary directory, runs the content tool's tilesets command
 * on it and checks the images or the error that come out. Content writes sprite sheets and
 * tilesets that pair up by name, and its one parameter sets how many tiles frost claims to have.
 * The frost sheet stays at six sprites, so the count alone decides between success and failure.
 */
namespace Skyhop.Desktop.Tests;

/// <summary>The content tool draws the image the map editor shows for every tileset the levels have.</summary>
public class ToolTilesetTests
{
    /// <summary>
    /// Sprites are 2 x 2 pixels to match the tile size in Tileset, and even and odd ones get
    /// different patterns.
    /// </summary>
    static string Sheet(params string[] sprites) =>
        "palette:\n  k #000000\n  w #ffffff\n" + string.Concat(sprites.Select((s, i) => "sprite: " + s + "\n  " + (i % 2 == 0 ? "kw\n  wk" : "ww\n  kk") + "\n"));

    static string Tileset(string name, int columns, int count) =>
        $$"""{"type":"tileset","name":"{{name}}","tilewidth":2,"tileheight":2,"tilecount":{{count}},"columns":{{columns}},"image":"../tiled-images/{{name}}.png"}""";

    static void Write(TempDir dir, string rel, string text)
    {
        var path = dir.File(Path.Combine("content", rel));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// The caller owns the returned folder and disposes it.
    /// </summary>
    static TempDir Content(int frostCount)
    {
        var dir = new TempDir();
        Write(dir, "art/terrain.art", Sheet("t0", "t1", "t2", "t3"));
        Write(dir, "art/frost.art", Sheet("t0", "t1", "t2", "t3", "t4", "t5"));
        Write(dir, "art/props.art", Sheet("coin"));
        Write(dir, "art/ui.art", Sheet("ring"));
        Write(dir, "levels/terrain.tsj", Tileset("terrain", 2, 4));
        Write(dir, "levels/frost.tsj", Tileset("frost", 3, frostCount));
        return dir;
    }

    [Fact]
    public void Every_tileset_gets_its_image_at_its_own_columns()
    {
        using var dir = Content(frostCount: 6);
        var r = GameProcess.Run(GameProcess.Tool("Skyhop.Tools"), dir, null, [], null, "tilesets", "--content", dir.File("content"));
        Assert.True(r.Code == 0, r.Describe());

        var images = Path.Combine(dir.File("content"), "tiled-images");
        var terrain = TinyPng.Read(File.ReadAllBytes(Path.Combine(images, "terrain.png")));
        var frost = TinyPng.Read(File.ReadAllBytes(Path.Combine(images, "frost.png")));
        // Four tiles in 2 columns make 2 rows, so 4 x 4 pixels; frost's six in 3 columns also make
        // 2 rows, so 6 x 4.
        Assert.Equal((4, 4), (terrain.Width, terrain.Height));
        Assert.Equal((6, 4), (frost.Width, frost.Height));
    }

    [Fact]
    public void A_tileset_with_more_tiles_than_its_sheet_draws_is_one_content_error()
    {
        // The sheet ends at t5, so a seventh tile needs t6, the name the error has to give.
        using var dir = Content(frostCount: 7);
        var r = GameProcess.Run(GameProcess.Tool("Skyhop.Tools"), dir, null, [], null, "tilesets", "--content", dir.File("content"));
        Assert.True(r.Code == 1, r.Describe());
        Assert.Equal("content error in levels/frost.tsj, object 'frost', field 'tilecount': art/frost.art has no sprite 't6' for the tileset's 7 tiles",
            Assert.Single(r.ErrorLines));
    }
}
