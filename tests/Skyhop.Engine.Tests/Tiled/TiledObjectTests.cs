/*
 * Checks how objects on Tiled object layers are read: shapes, classes, tile anchors, typed
 * properties and templates. Tests of a single map pass JSON text to Fixture.Parse, while the
 * template tests write real files to a TempDir and call TiledLoader.Load, because templates and
 * their tilesets are found by relative path. Both routes give a map whose first layer is cast to
 * TiledObjectLayer, or reduced to one object by Fixture.OnlyObject. Values missing from an object
 * may come from its template and then from its tile, so several tests give the same member
 * different values at each level to show which one wins.
 */
using System.Numerics;
using Skyhop.Engine.Content;
using Skyhop.Engine.Content.Tiled;

namespace Skyhop.Engine.Tests.Tiled;

public class TiledObjectTests
{
    [Fact]
    public void Object_shapes_are_read()
    {
        // Seven objects in file order, so o[n] below is the object with id n + 1. The first
        // carries no shape marker, which makes it a plain rectangle.
        var map = Fixture.Parse(Fixture.ObjectLayer("""
            {"id":1,"name":"zone","x":8,"y":16,"width":32,"height":24,"rotation":90,"visible":false},
            {"id":2,"name":"spawn","point":true,"x":40,"y":50},
            {"id":3,"ellipse":true,"x":1,"y":2,"width":3,"height":4},
            {"id":4,"capsule":true,"x":0,"y":0,"width":8,"height":16},
            {"id":5,"x":100,"y":100,"polygon":[{"x":0,"y":0},{"x":16,"y":0},{"x":8,"y":-12.5}]},
            {"id":6,"x":10,"y":10,"polyline":[{"x":0,"y":0},{"x":64,"y":32}]},
            {"id":7,"x":0,"y":0,"width":100,"height":20,"text":{"text":"Hello","wrap":true}}
            """));
        var o = ((TiledObjectLayer)map.Layers[0]).Objects;

        Assert.Equal(("zone", 8f, 16f, 32f, 24f, 90f, false), (o[0].Name, o[0].X, o[0].Y, o[0].Width, o[0].Height, o[0].Rotation, o[0].Visible));
        // A rectangle is recognised only by the absence of the other kinds, so a new shape flag
        // that defaults to true would break here.
        Assert.False(o[0].IsPoint || o[0].IsEllipse || o[0].IsTile || o[0].Polygon is not null || o[0].Text is not null);
        Assert.True(o[1].IsPoint && o[2].IsEllipse && o[3].IsCapsule);
        // Points stay relative to the object's position: with the object at (100, 100) the last
        // point is still (8, -12.5), not (108, 87.5).
        Assert.Equal([new Vector2(0, 0), new Vector2(16, 0), new Vector2(8, -12.5f)], o[4].Polygon!);
        Assert.Null(o[4].Polyline);
        Assert.Equal([new Vector2(0, 0), new Vector2(64, 32)], o[5].Polyline!);
        Assert.Equal("Hello", o[6].Text);
        // Shapes other than tiles are placed by their top-left corner.
        Assert.Equal((new Vector2(8, 16), new Vector2(32, 24)), o[0].RectangleTopLeft());
        // The lookup goes by id and not by index, and hands back the very instance held by the
        // layer, so a change made through one is seen through the other.
        Assert.Same(o[6], map.FindObject(7));
    }

    /// <summary>
    /// When both members carry a value, type wins over class: coin beats gem in the fourth case.
    /// </summary>
    [Theory]
    [InlineData("\"type\":\"coin\",", "coin")]                   // Tiled 1.10 and later, and before 1.9
    [InlineData("\"class\":\"coin\",", "coin")]                  // Tiled 1.9
    [InlineData("\"type\":\"\",\"class\":\"coin\",", "coin")]
    [InlineData("\"type\":\"coin\",\"class\":\"gem\",", "coin")]
    [InlineData("", "")]
    public void Class_is_read_from_type_or_class_on_objects_and_tiles(string member, string expected)
    {
        // The member text brings its own trailing comma, so the JSON stays valid when nothing is
        // inserted. Of the three braces the outer one is literal and the inner two open the hole.
        // The object has no gid, so its class cannot come from the tile and the two reads are
        // tested apart.
        var map = Fixture.Parse(Fixture.ObjectLayer($$"""{{{member}}"id":1,"x":0,"y":0}"""),
            $$"""{"firstgid":1,"name":"t","tilewidth":16,"tileheight":16,"tilecount":1,"columns":1,"tiles":[{{{member}}"id":0}]}""");

        Assert.Equal(expected, Fixture.OnlyObject(map).Type);
        Assert.Equal(expected, map.Tilesets[0].Tiles[0].Type);
    }

    /// <summary>
    /// The alignment names the point of the object that sits at (100, 200), with y growing
    /// downwards. With a size of 32 by 16, left keeps x at 100, a centred x is 100 - 16 = 84 and
    /// right is 100 - 32 = 68; top keeps y at 200, the middle is 200 - 8 = 192 and bottom is 200 -
    /// 16 = 184.
    /// </summary>
    [Theory]
    [InlineData("unspecified", 100, 184)] // orthogonal maps: bottom-left
    [InlineData("bottomleft", 100, 184)]
    [InlineData("topleft", 100, 200)]
    [InlineData("top", 84, 200)]
    [InlineData("topright", 68, 200)]
    [InlineData("left", 100, 192)]
    [InlineData("center", 84, 192)]
    [InlineData("right", 68, 192)]
    [InlineData("bottom", 84, 184)]
    [InlineData("bottomright", 68, 184)]
    public void Tile_objects_are_anchored_by_their_tileset_alignment(string alignment, float left, float top)
    {
        // The gid is 0x80000001: tile 1 with the horizontal flip bit set. The object is 32 wide
        // while its tile is 16, so an offset worked out from the tile's width would miss the
        // expected corner.
        var map = Fixture.Parse(Fixture.ObjectLayer("""{"id":1,"gid":2147483649,"x":100,"y":200,"width":32,"height":16}"""),
            $$"""{"firstgid":1,"name":"t","tilewidth":16,"tileheight":16,"tilecount":1,"columns":1,"objectalignment":"{{alignment}}"}""");
        var obj = Fixture.OnlyObject(map);

        Assert.Equal((1u, true), (obj.Tile.Gid, obj.Tile.FlipH)); // flipping does not move the anchor
        Assert.Equal((new Vector2(left, top), new Vector2(32, 16)), obj.RectangleTopLeft());
    }

    [Fact]
    public void Tile_objects_take_class_properties_and_missing_size_from_their_tile()
    {
        // Both objects use the same tile. The first leaves all to it and writes its size as 0, the
        // second sets its own class, size and one of the two properties.
        var map = Fixture.Parse(Fixture.ObjectLayer("""
            {"id":1,"gid":1,"x":0,"y":16,"width":0,"height":0},
            {"id":2,"gid":1,"type":"bigcoin","x":0,"y":0,"width":32,"height":32,
             "properties":[{"name":"value","type":"int","value":5}]}
            """), """
            {"firstgid":1,"name":"t","tilewidth":16,"tileheight":16,"tilecount":1,"columns":1,"tiles":[{"id":0,"type":"coin",
             "properties":[{"name":"value","type":"int","value":1},{"name":"sound","type":"string","value":"ding"}]}]}
            """);
        var o = ((TiledObjectLayer)map.Layers[0]).Objects;

        // A size of 0 counts as missing and is filled with the tile's 16 by 16, which
        // RectangleTopLeft then relies on: bottom-left anchor y 16 less height 16 gives a top of
        // 0.
        Assert.Equal(("coin", 1L, "ding", 16f, 16f), (o[0].Type, o[0].Properties.GetInt("value"), o[0].Properties.GetString("sound"), o[0].Width, o[0].Height));
        Assert.Equal(new Vector2(0, 0), o[0].RectangleTopLeft().TopLeft);
        // Properties merge by name and not as a whole set: the object's value 5 hides the tile's
        // 1, while sound still comes from the tile.
        Assert.Equal(("bigcoin", 5L, "ding", 32f), (o[1].Type, o[1].Properties.GetInt("value"), o[1].Properties.GetString("sound"), o[1].Width));
    }

    [Fact]
    public void Property_values_come_typed()
    {
        // The value of hp lies above int.MaxValue, so a reader that goes through a 32-bit int
        // fails here. The object referred to as 12 does not exist in the map, because a reference
        // is kept as an id and not looked up while reading.
        var map = Fixture.Parse(Fixture.ObjectLayer("""
            {"id":1,"x":0,"y":0,"properties":[
              {"name":"label","type":"string","value":"exit"},
              {"name":"untyped","value":"plain"},
              {"name":"hp","type":"int","value":3000000000},
              {"name":"speed","type":"float","value":2.5},
              {"name":"whole","type":"float","value":2},
              {"name":"solid","type":"bool","value":true},
              {"name":"tint","type":"color","value":"#ff8800"},
              {"name":"glow","type":"color","value":"#80ff8800"},
              {"name":"none","type":"color","value":""},
              {"name":"music","type":"file","value":"../music/cave.ogg"},
              {"name":"target","type":"object","value":12},
              {"name":"mood","type":"string","propertytype":"Mood","value":"angry"},
              {"name":"stats","type":"class","propertytype":"Stats","value":{"hp":3,"speed":1.5,"name":"bat","flying":true,"drop":{"item":"key"}}},
              {"name":"path","type":"list","value":[{"type":"int","value":4},{"type":"object","value":9},{"type":"string","propertytype":"Mood","value":"calm"}]}]}
            """));
        var p = Fixture.OnlyObject(map).Properties;

        // Only the top level is counted; the members of stats and the entries of path live inside
        // their parent's value.
        Assert.Equal(14, p.Count);
        Assert.Equal("exit", p["label"]!.Value);
        // A property without a declared type is taken as a string.
        Assert.Equal(("string", "plain"), (p["untyped"]!.Type, p["untyped"]!.Value));
        Assert.Equal(3000000000L, p["hp"]!.Value);
        Assert.Equal(2.5, p["speed"]!.Value);
        // The declared type decides, not the way the number is written: 2 under float becomes the
        // double 2.0.
        Assert.Equal(2.0, p["whole"]!.Value);
        Assert.Equal(true, p["solid"]!.Value);
        // A colour of six digits gets an opaque ff alpha in front, so readers can count on
        // #aarrggbb; one of eight digits passes unchanged.
        Assert.Equal("#ffff8800", p["tint"]!.Value);
        Assert.Equal("#80ff8800", p["glow"]!.Value);
        Assert.Equal("", p["none"]!.Value);
        // File values are resolved against the map's folder. Fixture.MapPath lies one folder below
        // the working directory, so the leading ../ leads back to it.
        Assert.Equal(Path.GetFullPath("music/cave.ogg"), p["music"]!.Value);
        Assert.Equal(new TiledObjectRef(12), p["target"]!.Value);
        Assert.Equal(("Mood", "angry"), (p["mood"]!.PropertyType, p["mood"]!.Value));
        Assert.Null(p["label"]!.PropertyType);
        // The indexer answers null for an unknown name instead of throwing, which is why the lines
        // above need the null-forgiving mark.
        Assert.Null(p["missing"]);
        Assert.False(p.TryGet("missing", out _));

        Assert.Equal(("class", "Stats"), (p["stats"]!.Type, p["stats"]!.PropertyType));
        // A class value is itself a TiledProperties, nested to any depth the JSON has, as drop
        // inside stats shows.
        var stats = Assert.IsType<TiledProperties>(p["stats"]!.Value);
        // Class members are typed from their JSON value alone: a whole number gives a long, a
        // fraction a double.
        Assert.Equal((3L, 1.5, "bat", true), (stats["hp"]!.Value, stats["speed"]!.Value, stats["name"]!.Value, stats["flying"]!.Value));
        Assert.Equal("key", Assert.IsType<TiledProperties>(stats["drop"]!.Value).GetString("item"));

        var list = Assert.IsAssignableFrom<IReadOnlyList<TiledProperty>>(p["path"]!.Value);
        // List entries go through the same typing as named properties, so an object entry becomes
        // a TiledObjectRef and not a bare number.
        Assert.Equal([4L, new TiledObjectRef(9), "calm"], list.Select(i => i.Value));
        Assert.Equal("Mood", list[2].PropertyType);

        // The typed getters, with their fallbacks.
        Assert.Equal((12L, 2.0, 7.0, true, "fallback"),
            (p.GetInt("target"), p.GetFloat("whole"), p.GetFloat("missing", 7), p.GetBool("solid"), p.GetString("hp", "fallback")));
        Assert.Equal(3.0, stats.GetFloat("hp")); // class members carry no declared type
    }

    [Fact]
    public void Template_instances_merge_the_template_under_their_own_fields()
    {
        using var dir = new TempDir();
        dir.Write("tilesets/items.tsj", """
            {"type":"tileset","name":"items","tilewidth":16,"tileheight":16,"tilecount":8,"columns":4,"image":"items.png",
             "tiles":[{"id":3,"type":"pickup","properties":[{"name":"kind","type":"string","value":"gem"}]}]}
            """);
        // The gid is 0x40000004, the vertical flip bit plus 4. With firstgid 1 that means local
        // tile 3, the one items.tsj describes as a pickup.
        dir.Write("templates/gem.tj", """
            {"type":"template","tileset":{"firstgid":1,"source":"../tilesets/items.tsj"},
             "object":{"name":"gem","gid":1073741828,"width":16,"height":16,"rotation":0,"visible":true,
               "properties":[{"name":"value","type":"int","value":10},{"name":"sparkle","type":"file","value":"fx/sparkle.png"}]}}
            """);
        dir.Write("templates/door.tj", """
            {"type":"template","object":{"name":"door","class":"door","width":16,"height":32,
               "properties":[{"name":"locked","type":"bool","value":true}]}}
            """);
        // The map places the shared tileset at firstgid 5, after the terrain, while the template
        // counts from 1. The loader has to match the two by file, since their ids disagree.
        var path = dir.Write("maps/level.tmj", Fixture.Map(Fixture.ObjectLayer("""
            {"id":1,"template":"../templates/gem.tj","x":32,"y":48},
            {"id":2,"template":"../templates/gem.tj","name":"bonus","x":64,"y":48,
             "properties":[{"name":"value","type":"int","value":50}]},
            {"id":3,"template":"../templates/door.tj","x":0,"y":0,"type":"exit","width":24}
            """), Fixture.Terrain + """,{"firstgid":5,"source":"../tilesets/items.tsj"}"""));

        var objects = ((TiledObjectLayer)TiledLoader.Load(path).Layers[0]).Objects;
        var (gem, bonus, door) = (objects[0], objects[1], objects[2]);

        Assert.Equal(dir.Full("templates/gem.tj"), gem.Template);
        Assert.Equal(("gem", 32f, 48f, 16f, 16f), (gem.Name, gem.X, gem.Y, gem.Width, gem.Height));
        // The template's gid counts in the template's own tileset ids: local tile 3, now at firstgid 5.
        Assert.Equal((8u, true), (gem.Tile.Gid, gem.Tile.FlipV));
        // The values come from three levels: type and kind from the tile, value from the template,
        // and only the position from the instance.
        Assert.Equal(("pickup", "gem", 10L), (gem.Type, gem.Properties.GetString("kind"), gem.Properties.GetInt("value")));
        // A file value belongs to the file that wrote it, so it resolves against templates/ and
        // not against maps/.
        Assert.Equal(dir.Full("templates/fx/sparkle.png"), gem.Properties.GetString("sparkle"));
        Assert.Equal(("bonus", 50L, "gem"), (bonus.Name, bonus.Properties.GetInt("value"), bonus.Properties.GetString("kind")));
        // The instance's type replaces the template's class although the member names differ, and
        // its width 24 leaves the template's height 32 in place.
        Assert.Equal(("door", "exit", 24f, 32f, true), (door.Name, door.Type, door.Width, door.Height, door.Properties.GetBool("locked")));
        Assert.False(door.IsTile);
    }

    [Fact]
    public void Template_whose_tileset_the_map_lacks_is_an_error()
    {
        using var dir = new TempDir();
        dir.Write("items.tsj", """{"name":"items","tilewidth":16,"tileheight":16,"tilecount":8,"columns":4}""");
        dir.Write("gem.tj", """{"type":"template","tileset":{"firstgid":1,"source":"items.tsj"},"object":{"gid":1,"width":16,"height":16}}""");
        // The map names the template but does not list items.tsj, so the template's gid has no
        // counterpart among the map's ids.
        var path = dir.Write("level.tmj", Fixture.Map(Fixture.ObjectLayer("""{"id":4,"name":"g","template":"gem.tj","x":0,"y":0}""")));

        var e = Assert.Throws<ContentException>(() => TiledLoader.Load(path));
        // The error points at the map and its template member rather than at the template file,
        // since it is the map that lacks the tileset.
        Assert.Equal((path, "template"), (e.File, e.Field));
        Assert.Contains("object \"g\" (id 4)", e.ObjectName);
        Assert.Contains("items.tsj", e.Problem);
    }
}
