/*
 * Feeds small Tiled maps written as JSON through the map parser and checks the layers, tiles,
 * tilesets and objects that come out. Most tests build the text with Fixture helpers and parse it
 * in memory. Two write real files into a TempDir, because relative paths and scene loading need a
 * folder on disk. A raw tile number carries flip flags in its top bits and a global id (gid) below
 * them, and a gid becomes a tileset plus a local id only through the map it came from.
 */
using Skyhop.Engine.Content;
using Skyhop.Engine.Content.Tiled;
using Skyhop.Engine.Rendering;
using Skyhop.Engine.Tests.Core;

namespace Skyhop.Engine.Tests.Tiled;

public class TiledTileLayerTests
{
    // The same 3x2 grid: 1, 2 flipped H, empty / 3, 1 flipped V, 2 — as CSV and as base64 in every packing.
    const string Csv = "[1, 2147483650, 0, 3, 1073741825, 2]";

    /// <summary>
    /// In the CSV row 2147483650 is 0x80000000 + 2, tile 2 flipped H, and 1073741825 is 0x40000000
    /// + 1, tile 1 flipped V. The other rows must give the same six tiles, so one set of assertions
    /// serves them all.
    /// </summary>
    [Theory]
    [InlineData("csv", "", Csv)]
    [InlineData("base64", "", "\"AQAAAAIAAIAAAAAAAwAAAAEAAEACAAAA\"")]
    [InlineData("base64", "zlib", "\"eJxjZGBgYGJgaABSDMxAzMjA4ADkMwAACkwAyg==\"")]
    [InlineData("base64", "gzip", "\"H4sIAAAAAAAC/2NkYGBgYmBoAFIMzEDMyMDgAOQzAADPUGgbGAAAAA==\"")]
    public void Tile_data_decodes_in_every_encoding(string encoding, string compression, string data)
    {
        var map = Fixture.Parse(Fixture.TileLayer(data, $"\"encoding\":\"{encoding}\",\"compression\":\"{compression}\","));
        var layer = Assert.IsType<TiledTileLayer>(Assert.Single(map.Layers));

        Assert.Equal((0, 0, 3, 2), (layer.X, layer.Y, layer.Width, layer.Height));
        uint[] gids = [1, 2, 0, 3, 1, 2];
        // The data runs row by row, so index 4 is column 4 % 3 = 1, row 4 / 3 = 1: the tile
        // flipped V. Gid is compared with the flags already taken off.
        for (int i = 0; i < 6; i++) Assert.Equal(gids[i], layer.GetTile(i % 3, i / 3).Gid);
        Assert.True(layer.GetTile(1, 0).FlipH);
        Assert.True(layer.GetTile(1, 1).FlipV);
        Assert.True(layer.GetTile(2, 0).IsEmpty);
        // Columns run 0 to 2 and rows 0 to 1. These reads lie just left of, right of and below the
        // grid, and must give an empty tile instead of throwing or wrapping into a neighbouring
        // row.
        Assert.True(layer.GetTile(-1, 0).IsEmpty);
        Assert.True(layer.GetTile(3, 1).IsEmpty);
        Assert.True(layer.GetTile(0, 2).IsEmpty);
    }

    [Fact]
    public void Zstd_is_refused_with_advice()
    {
        // The refusal has to come as a ContentException while parsing, not later when a tile is
        // read. Its Field names the JSON key at fault and its ObjectName must mention the layer.
        var e = Assert.Throws<ContentException>(() => Fixture.Parse(
            Fixture.TileLayer("\"KLUv/QBYYQAA\"", "\"encoding\":\"base64\",\"compression\":\"zstd\",")));
        Assert.Equal("zstd compression is not supported; save the map with zlib or CSV", e.Problem);
        Assert.Equal("compression", e.Field);
        Assert.Contains("ground", e.ObjectName);
    }

    /// <summary>
    /// The top four bits are flags: 0x8 is H, 0x4 V, 0x2 D and 0x1 the hexagonal turn. The low 28
    /// bits are the gid, so 0xF0000004 is tile 4 with all four set and 0xA0000002 is tile 2 with H
    /// and D.
    /// </summary>
    [Theory]
    [InlineData(1u, 1u, false, false, false, false)]
    [InlineData(0x80000001u, 1u, true, false, false, false)]
    [InlineData(0x40000002u, 2u, false, true, false, false)]
    [InlineData(0x20000003u, 3u, false, false, true, false)]
    [InlineData(0x10000004u, 4u, false, false, false, true)]
    [InlineData(0xF0000004u, 4u, true, true, true, true)]
    [InlineData(0xA0000002u, 2u, true, false, true, false)] // H + D: the tile rotated 90 degrees
    public void All_four_flag_bits_are_cleared_before_look_up(uint raw, uint gid, bool h, bool v, bool d, bool hex)
    {
        // Written unsigned as Tiled does, so ids above int.MaxValue must parse.
        var map = Fixture.Parse(Fixture.TileLayer($"[{raw}, 0, 0, 0, 0, 0]"));
        var tile = ((TiledTileLayer)map.Layers[0]).GetTile(0, 0);

        Assert.Equal((gid, h, v, d, hex), (tile.Gid, tile.FlipH, tile.FlipV, tile.FlipD, tile.RotHex120));
        // A flag left in the gid would push it far beyond the tileset. The local id is the gid
        // less the tileset's first id, which is 1 here, so gid 4 gives local 3.
        Assert.True(map.TryResolve(tile.Gid, out var ts, out var local));
        Assert.Equal(("terrain", (int)gid - 1), (ts.Name, local));
    }

    [Fact]
    public void Gids_written_as_signed_ints_mean_the_same_tile()
    {
        // As a 32-bit two's complement number -2147483647 has the bits 0x80000001: tile 1 flipped
        // H.
        var map = Fixture.Parse(Fixture.TileLayer("[-2147483647, 0, 0, 0, 0, 0]"));
        var tile = ((TiledTileLayer)map.Layers[0]).GetTile(0, 0);
        Assert.Equal((1u, true), (tile.Gid, tile.FlipH));
    }

    [Fact]
    public void Global_ids_resolve_to_the_tileset_that_owns_them()
    {
        // Sheet tileset of 4 at firstgid 1, image collection with sparse ids at 5, sheet of 10 at 20.
        var map = Fixture.Parse(Fixture.TileLayer("[1, 4, 5, 12, 20, 29]"), $$"""
            {{Fixture.Terrain}},
            {"firstgid":5,"name":"props","tilewidth":32,"tileheight":48,"tilecount":2,"columns":0,
             "tiles":[{"id":0,"image":"crate.png","imagewidth":32,"imageheight":32},{"id":7,"image":"tree.png","imagewidth":32,"imageheight":48}]},
            {"firstgid":20,"name":"sky","tilewidth":16,"tileheight":16,"tilecount":10,"columns":5,"image":"sky.png"}
            """);

        (string, int) Resolve(uint gid) => map.TryResolve(gid, out var ts, out var local) ? (ts.Name, local) : ("none", -1);
        // The owner is the tileset whose range holds the gid, and the local id is the gid minus
        // its firstgid: 12 - 5 = 7 in props, 29 - 20 = 9 in sky. Both ends of the terrain range, 1
        // and 4, are tried.
        Assert.Equal(("terrain", 0), Resolve(1));
        Assert.Equal(("terrain", 3), Resolve(4));
        Assert.Equal(("props", 0), Resolve(5));
        Assert.Equal(("props", 7), Resolve(12));
        Assert.Equal(("sky", 9), Resolve(29));
        // 0x80000014 is the H flag plus 20. TryResolve must drop the flags itself, since this
        // number does not pass through GetTile first.
        Assert.Equal(("sky", 0), Resolve(0x80000014));
        // Gid 0 means no tile, so it belongs to no tileset even though the first one starts at 1.
        Assert.Equal(("none", -1), Resolve(0));
        Assert.Equal(("none", -1), Resolve(6));   // a gap in the image collection
        Assert.Equal(("none", -1), Resolve(30));  // past the last tileset
        Assert.EndsWith("tree.png", map.FindTileInfo(12)!.Image);
    }

    [Fact]
    public void Infinite_map_chunks_are_assembled_into_one_grid()
    {
        // The layer's grid is 8 by 4 from (-4, -2), larger than the map's own 4 by 4, and the
        // chunks cover only part of it. The second layer has no chunks at all.
        var json = """
            {"type":"map","orientation":"orthogonal","width":4,"height":4,"tilewidth":16,"tileheight":16,"infinite":true,
             "tilesets":[{"firstgid":1,"name":"t","tilewidth":16,"tileheight":16,"tilecount":8,"columns":4}],
             "layers":[
              {"type":"tilelayer","id":1,"name":"ground","startx":-4,"starty":-2,"width":8,"height":4,"chunks":[
                {"x":-4,"y":0,"width":2,"height":2,"data":[1,2,3,4]},
                {"x":2,"y":-2,"width":2,"height":2,"data":[5,0,6,2147483655]}]},
              {"type":"tilelayer","id":2,"name":"empty","startx":0,"starty":0,"width":0,"height":0,"chunks":[]}]}
            """;
        var map = TiledLoader.Parse(json, Fixture.MapPath);
        var layer = (TiledTileLayer)map.Layers[0];

        Assert.True(map.Infinite);
        Assert.Equal((-4, -2, 8, 4), (layer.X, layer.Y, layer.Width, layer.Height));
        // (x, y) in map tiles -> gid; GetTile counts from the layer's origin.
        uint At(int x, int y) => layer.GetTile(x - layer.X, y - layer.Y).Gid;
        // At(-4, 0) becomes GetTile(0, 2), the first tile of the first chunk. Each chunk is stored
        // row by row at its own width of 2, so its third number starts the next row.
        Assert.Equal([1u, 2u, 3u, 4u], [At(-4, 0), At(-3, 0), At(-4, 1), At(-3, 1)]);
        // At(3, -1) becomes GetTile(7, 1), the grid's last column. Its raw value 2147483655 is
        // 0x80000000 + 7, so the gid reads 7 and the flip is checked on its own below.
        Assert.Equal([5u, 0u, 6u, 7u], [At(2, -2), At(3, -2), At(2, -1), At(3, -1)]);
        Assert.True(layer.GetTile(3 - layer.X, -1 - layer.Y).FlipH);
        Assert.Equal(0u, At(0, 0)); // between the chunks
        Assert.Equal(0u, At(5, 0)); // outside the grid
        var empty = (TiledTileLayer)map.Layers[1];
        Assert.Equal((0, 0), (empty.Width, empty.Height));
        // A layer of size zero still answers reads with an empty tile, so callers need no check of
        // their own.
        Assert.True(empty.GetTile(0, 0).IsEmpty);
    }

    [Fact]
    public void External_tilesets_resolve_images_against_their_own_folder()
    {
        // The tileset, its image and the maps sit in different folders on purpose: a path resolved
        // against the wrong file would give a different full path.
        using var dir = new TempDir();
        dir.Write("tilesets/terrain.tsj", """
            {"type":"tileset","name":"terrain","tilewidth":16,"tileheight":16,"tilecount":4,"columns":2,
             "image":"../art/terrain.png","imagewidth":32,"imageheight":32,"margin":1,"spacing":2,
             "properties":[{"name":"sound","type":"file","value":"../sfx/step.wav"}],
             "tiles":[{"id":1,"type":"spikes","properties":[{"name":"damage","type":"int","value":2}]},
                      {"id":2,"class":"ladder"},
                      {"id":3,"animation":[{"tileid":3,"duration":100},{"tileid":0,"duration":150}]}]}
            """);
        const string embedded = """{"firstgid":1,"name":"bg","tilewidth":16,"tileheight":16,"tilecount":1,"columns":1,"image":"bg.png"}""";
        // The same tileset file at different first ids in two maps: a gid only means something within its map.
        var a = dir.Write("maps/a.tmj", Fixture.Map("", embedded + """,{"firstgid":2,"source":"../tilesets/terrain.tsj"}"""));
        // This map is one folder deeper than the first, so it needs one more step up to reach the
        // same tileset file.
        var b = dir.Write("maps/world2/b.tmj", Fixture.Map("", """{"firstgid":11,"source":"../../tilesets/terrain.tsj"}"""));

        var mapA = TiledLoader.Load(a);
        var mapB = TiledLoader.Load(b);

        // The embedded bg tileset comes first and holds one tile, gid 1, so the external one sits
        // at index 1 and starts at gid 2.
        var terrain = mapA.Tilesets[1];
        Assert.Equal(dir.Full("tilesets/terrain.tsj"), terrain.Source);
        Assert.Equal(dir.Full("art/terrain.png"), terrain.Image);
        // A property of type "file" is resolved like an image, from the tileset's folder:
        // tilesets/ plus ../sfx/step.wav gives sfx/step.wav under the root.
        Assert.Equal(dir.Full("sfx/step.wav"), terrain.Properties.GetString("sound"));
        Assert.Equal(dir.Full("maps/bg.png"), mapA.Tilesets[0].Image);
        Assert.Null(mapA.Tilesets[0].Source);
        Assert.Equal((2, 11), (terrain.FirstGid, mapB.Tilesets[0].FirstGid));
        // Tile 3 in 2 columns is column 1, row 1, and each way 1 + 1 * (16 + 2) = 19.
        Assert.Equal((19, 19, 16, 16), terrain.SourceRect(3)); // margin + column * (size + spacing)

        // Gid 3 in the first map and gid 12 in the second are the same tile: 3 - 2 = 1 and 12 - 11
        // = 1.
        Assert.True(mapA.TryResolve(3, out var tsA, out var localA));
        Assert.True(mapB.TryResolve(12, out var tsB, out var localB));
        Assert.Equal((1, 1), (localA, localB));
        Assert.Equal("spikes", tsA.Tiles[1].Type);
        Assert.Equal(2, tsB.Tiles[1].Properties.GetInt("damage"));
        // The JSON calls this one "class" where tile 1 has "type"; both keys end up in Type.
        Assert.Equal("ladder", terrain.Tiles[2].Type);
        Assert.Equal([new TiledFrame(3, 100), new TiledFrame(0, 150)], terrain.Tiles[3].Animation);
    }

    [Fact]
    public void Group_layers_pass_offset_parallax_opacity_and_visibility_down()
    {
        var map = Fixture.Parse("""
            {"type":"tilelayer","id":1,"name":"base","width":3,"height":2,"data":[0,0,0,0,0,0],"offsetx":1},
            {"type":"group","id":2,"name":"far","offsetx":10,"offsety":-4,"parallaxx":0.5,"parallaxy":0.8,"opacity":0.5,"layers":[
              {"type":"imagelayer","id":3,"name":"clouds","image":"../art/clouds.png","repeatx":true,"offsetx":2,"parallaxx":0.5,"opacity":0.5},
              {"type":"group","id":4,"name":"hidden","visible":false,"offsety":1,"layers":[
                {"type":"objectgroup","id":5,"name":"birds","objects":[{"id":7,"name":"bird","x":3,"y":4}]}]}]},
            {"type":"objectgroup","id":6,"name":"front","visible":false,"objects":[]}
            """);

        Assert.Equal(["base", "far", "front"], map.Layers.Select(l => l.Name));
        // AllLayers walks into the groups in order and leaves the groups themselves out, while
        // map.Layers keeps only the top level.
        var flat = map.AllLayers().ToList();
        Assert.Equal(["base", "clouds", "birds", "front"], flat.Select(l => l.Name));
        var (baseLayer, clouds, birds, front) = (flat[0], (TiledImageLayer)flat[1], flat[2], flat[3]);

        // A layer outside any group has nothing to inherit, so the very same object comes back.
        Assert.Same(map.Layers[0], baseLayer);
        Assert.Equal((1f, 0f, 1f, 1f, 1f, true), Effective(baseLayer));
        // Offsets add up and the factors multiply: 10 + 2 = 12 across, parallax 0.5 * 0.5 = 0.25,
        // opacity 0.5 * 0.5 = 0.25. Values the layer leaves out count as 0 for offsets and 1 for
        // factors.
        Assert.Equal((12f, -4f, 0.25f, 0.8f, 0.25f, true), Effective(clouds));
        // Two groups deep, the vertical offset is -4 + 1 = -3. The layer itself is not hidden, but
        // its inner group is, and that hides everything within.
        Assert.Equal((10f, -3f, 0.5f, 0.8f, 0.5f, false), Effective(birds));
        Assert.False(front.Visible);
        Assert.Equal(Path.GetFullPath("art/clouds.png"), clouds.Image);
        Assert.True(clouds.RepeatX && !clouds.RepeatY);

        // The groups keep the layers' own values; objects are shared, and found through any group.
        var own = ((TiledGroupLayer)map.Layers[1]).Layers[0];
        // Flattening must not write into the tree, or a second AllLayers call would add the
        // group's offsets again.
        Assert.Equal((2f, 0f, 0.5f, 1f, 0.5f, true), Effective(own));
        Assert.Same(((TiledObjectLayer)birds).Objects[0], map.FindObject(7));
        Assert.Null(map.FindObject(8));

        static (float, float, float, float, float, bool) Effective(TiledLayer l)
            => (l.OffsetX, l.OffsetY, l.ParallaxX, l.ParallaxY, l.Opacity, l.Visible);
    }

    [Fact]
    public void A_loaded_level_draws_each_tile_with_its_own_flips()
    {
        // H, V, D, none / H + D (turned a quarter), all three.
        using var dir = new TempDir();
        // The scene list names the map by its path under the content root, so the map written next
        // must land at that same path.
        dir.Write("scenes.json", """{"layers":{"Ground":8},"scenes":[{"name":"1","map":"levels/test.tmj"}]}""");
        // All six are tile 1 with different flags: 536870913 is 0x20000001 (D), 2684354561 is
        // 0xA0000001 (H + D) and 3758096385 is 0xE0000001 (all three).
        dir.Write(Fixture.MapPath, Fixture.Map(Fixture.TileLayer("[2147483649, 1073741825, 536870913, 1, 2684354561, 3758096385]")));
        using var rt = Rt.New();
        rt.Scenes.SetSource(new ContentScenes(new ContentLibrary(dir.Root)));
        rt.Scenes.LoadNow(0);

        var tiles = rt.FindFirst<Tilemap>()!;
        // Each tile's byte adds 1 for H, 2 for V and 4 for D, so H + D is 5 and all three are 7.
        Assert.Equal(new byte[] { 1, 2, 4, 0, 5, 7 }, tiles.flips);
    }

    [Fact]
    public void Map_header_is_read()
    {
        // The empty first argument leaves the map without layers, and extra adds fields to the map
        // object itself.
        var map = TiledLoader.Parse(Fixture.Map("", extra: """
            "backgroundcolor":"#80ff0000","properties":[{"name":"music","type":"string","value":"level1"}],
            """), Fixture.MapPath);

        Assert.Equal((Fixture.MapPath, 3, 2, 16, 16), (map.Path, map.Width, map.Height, map.TileWidth, map.TileHeight));
        Assert.Equal(("orthogonal", false, "#80ff0000"), (map.Orientation, map.Infinite, map.BackgroundColor));
        Assert.Equal("level1", map.Properties.GetString("music"));
        Assert.Empty(map.Layers);
    }
}
