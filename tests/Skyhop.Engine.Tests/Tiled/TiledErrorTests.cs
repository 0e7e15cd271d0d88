/*
 * Feeds broken maps to TiledLoader and checks the ContentException that comes out. Cases pairs a
 * map with the separate parts of the exception and covers the kinds of fault, while Sites pairs a
 * map with its whole message and covers the ways a place is described. Both tables go through
 * TiledLoader.Parse with JSON built in memory. The last test writes real files and uses
 * TiledLoader.Load, because there the question is which of several files gets the blame.
 */
using Skyhop.Engine.Content;
using Skyhop.Engine.Content.Tiled;

namespace Skyhop.Engine.Tests.Tiled;

/// <summary>Broken content must come out as one ContentException naming file, layer/object and member.</summary>
public class TiledErrorTests
{
    /// <summary>
    /// Must match the name and id that Fixture.TileLayer writes; the layers written by hand in the
    /// table repeat the same two values.
    /// </summary>
    const string Ground = "layer \"ground\" (id 1)";

    /// <summary>
    /// Leaves out layers and tilesets, so the body decides whether they exist. Some cases edit the
    /// result with Replace, which changes nothing if its search text no longer matches, so keep the
    /// spelling and order of these members in step with those cases. The width case removes the
    /// number 3 and leaves the string "3" from its body as the only width.
    /// </summary>
    static string Header(string body)
        => $$"""{"type":"map","width":3,"height":2,"tilewidth":16,"tileheight":16,{{body}}}""";

    /// <summary>
    /// Puts the object in layer "things" with id 2, which the expected object paths rely on.
    /// </summary>
    static string Obj(string obj) => Fixture.Map(Fixture.ObjectLayer(obj, 2, "things"));

    /// <summary>
    /// A null field or object means the exception must carry none, not that the value is ignored.
    /// Some numbers are derived: in a layer 3 wide, index 5 is the tile at (2, 1); 4294967296 is
    /// one more than 32 bits can hold; gid 2147483653 is the top bit plus 5, and the problem must
    /// name the bare 5. The limit of 262144 tiles is 512 x 512. 100000 x 100000 must be reported as
    /// 10000000000, which does not fit an int. The two distant chunks hold one tile each, so it is
    /// the area they span that breaks the limit.
    /// </summary>
    public static TheoryData<string, string, string?, string?, string> Cases => new()
    {
        // case name, json, field, object (fragment), problem (fragment)
        { "truncated json", """{"width": 3, "height":""", null, null, "not valid JSON at line 1" },
        { "xml map", """<?xml version="1.0"?><map/>""", null, null, "XML map" },
        { "root is an array", "[]", null, null, "expected a JSON object" },
        { "a tileset file", """{"type":"tileset","tilewidth":16}""", "type", null, "found a 'tileset' file" },
        { "width as string", Header("\"width\":\"3\",\"layers\":[]").Replace("\"width\":3,", ""), "width", null, "expected an integer, found the string \"3\"" },
        { "missing tileheight", """{"width":3,"height":2,"tilewidth":16,"layers":[]}""", "tileheight", null, "missing" },
        { "missing layers", Header("\"tilesets\":[]"), "layers", null, "missing" },
        { "layers not an array", Header("\"layers\":{}"), "layers", null, "expected an array, found an object" },
        { "layer not an object", Header("\"layers\":[3]"), "layers[0]", null, "expected an object" },
        { "layer type missing", Fixture.Map("""{"id":1,"name":"ground"}"""), "type", Ground, "missing" },
        { "unknown layer type", Fixture.Map("""{"type":"terrain","id":1,"name":"ground"}"""), "type", Ground, "unknown layer type 'terrain'" },
        { "visible not a bool", Fixture.Map(Fixture.TileLayer("[0,0,0,0,0,0]", "\"visible\":1,")), "visible", Ground, "expected true or false" },
        { "data too short", Fixture.Map(Fixture.TileLayer("[1,1,1,1,1]")), "data", Ground, "holds 5 tiles, expected 6 (3x2)" },
        { "data missing", Fixture.Map("""{"type":"tilelayer","id":1,"name":"ground","width":3,"height":2}"""), "data", Ground, "missing" },
        { "data of the wrong kind", Fixture.Map(Fixture.TileLayer("{}")), "data", Ground, "expected an array of tile ids or a base64 string" },
        { "gid not a number", Fixture.Map(Fixture.TileLayer("[1,1,\"x\",1,1,1]")), "data", Ground, "expected a tile id" },
        { "gid too large", Fixture.Map(Fixture.TileLayer("[1,1,4294967296,1,1,1]")), "data", Ground, "expected a tile id" },
        { "gid no tileset covers", Fixture.Map(Fixture.TileLayer("[1,0,0,0,0,9]")), "data", Ground, "tile at (2, 1) has gid 9, which no tileset covers" },
        { "gid with no tilesets", Fixture.Map(Fixture.TileLayer("[0,0,1,0,0,0]"), " "), "data", Ground, "gid 1, which no tileset covers" },
        { "base64 not base64", Fixture.Map(Fixture.TileLayer("\"@@@\"", "\"encoding\":\"base64\",")), "data", Ground, "not valid base64" },
        { "base64 wrong length", Fixture.Map(Fixture.TileLayer("\"AQAAAAIAAIA=\"", "\"encoding\":\"base64\",")), "data", Ground, "holds 2 tiles, expected 6" },
        { "base64 odd bytes", Fixture.Map(Fixture.TileLayer("\"AQAA\"", "\"encoding\":\"base64\",")), "data", Ground, "not a whole number" },
        { "zlib garbage", Fixture.Map(Fixture.TileLayer("\"AAECAwQFBgc=\"", "\"encoding\":\"base64\",\"compression\":\"zlib\",")), "data", Ground, "not valid zlib data" },
        { "unknown compression", Fixture.Map(Fixture.TileLayer("\"AAAA\"", "\"encoding\":\"base64\",\"compression\":\"lz4\",")), "compression", Ground, "unknown compression 'lz4'" },
        { "chunk too short", Fixture.Map("""{"type":"tilelayer","id":1,"name":"ground","chunks":[{"x":0,"y":0,"width":2,"height":2,"data":[1]}]}"""),
            "chunks[0].data", Ground, "holds 1 tiles, expected 4" },
        { "chunk without y", Fixture.Map("""{"type":"tilelayer","id":1,"name":"ground","chunks":[{"x":0,"width":1,"height":1,"data":[1]}]}"""),
            "chunks[0].y", Ground, "missing" },
        { "object without id", Obj("""{"name":"coin","x":0,"y":0}"""), "id", "object \"coin\"", "missing" },
        { "object x as string", Obj("""{"id":3,"name":"coin","x":"left","y":0}"""), "x", "layer \"things\" (id 2) / object \"coin\" (id 3)", "expected a number" },
        { "object gid uncovered", Obj("""{"id":3,"name":"coin","gid":2147483653,"x":0,"y":0}"""), "gid", "object \"coin\" (id 3)", "gid 5 is not covered" },
        { "polygon point without y", Obj("""{"id":3,"name":"hill","x":0,"y":0,"polygon":[{"x":0,"y":0},{"x":4}]}"""), "polygon[1].y", "object \"hill\" (id 3)", "missing" },
        { "duplicate object id", Obj("""{"id":3,"name":"a","x":0,"y":0},{"id":3,"name":"b","x":0,"y":0}"""), "id", "object \"b\" (id 3)", "also used in layer \"things\"" },
        { "property of the wrong type", Obj("""{"id":3,"name":"bat","x":0,"y":0,"properties":[{"name":"hp","type":"int","value":"3"}]}"""),
            "property 'hp'.value", "object \"bat\" (id 3)", "expected an integer" },
        { "property without value", Obj("""{"id":3,"name":"bat","x":0,"y":0,"properties":[{"name":"hp","type":"int"}]}"""),
            "property 'hp'.value", "object \"bat\" (id 3)", "missing" },
        { "unknown property type", Fixture.Map("", extra: "\"properties\":[{\"name\":\"p\",\"type\":\"vector\",\"value\":1}],"),
            "property 'p'.type", null, "unknown property type 'vector'" },
        { "bad colour", Fixture.Map("", extra: "\"properties\":[{\"name\":\"sky\",\"type\":\"color\",\"value\":\"blue\"}],"),
            "property 'sky'.value", null, "'blue' is not a colour" },
        { "tileset without tilecount", Fixture.Map("", """{"firstgid":1,"name":"t","tilewidth":16,"tileheight":16}"""), "tilecount", "tileset \"t\"", "missing" },
        { "tileset firstgid 0", Fixture.Map("", """{"firstgid":0,"name":"t","tilewidth":16,"tileheight":16,"tilecount":1}"""), "firstgid", "tileset \"t\"", "at least 1" },
        { "unknown alignment", Fixture.Map("", """{"firstgid":1,"name":"t","tilewidth":16,"tileheight":16,"tilecount":1,"objectalignment":"middle"}"""),
            "objectalignment", "tileset \"t\"", "unknown alignment 'middle'" },
        // Sizes have limits: nothing a file says makes the game allocate without bound.
        { "layer of 100000 x 100000", Fixture.Map("""{"type":"tilelayer","id":1,"name":"ground","width":100000,"height":100000,"data":[]}"""),
            "width", Ground, "100000x100000 is 10000000000 tiles; a map or layer holds at most 262144 tiles" },
        { "map of 100000 x 100000", Header("\"layers\":[]").Replace("\"width\":3,\"height\":2", "\"width\":100000,\"height\":100000"), "width", null, "at most 262144 tiles" },
        { "chunks far apart", Fixture.Map("""{"type":"tilelayer","id":1,"name":"ground","chunks":[{"x":0,"y":0,"width":1,"height":1,"data":[1]},{"x":2000000,"y":2000000,"width":1,"height":1,"data":[1]}]}"""),
            "chunks", Ground, "at most 262144 tiles" },
        { "tiles of 4096 pixels", Header("\"layers\":[]").Replace("\"tilewidth\":16", "\"tilewidth\":4096"), "tilewidth", null, "at most 1024 pixels" },
        { "object x beyond a float", Obj("""{"id":3,"name":"coin","x":1e39,"y":0}"""), "x", "object \"coin\" (id 3)", "out of range" },
    };

    /// <summary>
    /// The object and the problem are matched as fragments, so a row gives only the part that
    /// matters to it, while the file and field must match exactly. A row for an object may
    /// therefore say object "coin" and leave out the layer in front of it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Malformed_maps_throw_content_exceptions(string name, string json, string? field, string? obj, string problem)
    {
        // Assert.Throws wants this exact type, so a JSON, format or overflow exception that
        // escapes the loader fails the case.
        var e = Assert.Throws<ContentException>(() => TiledLoader.Parse(json, Fixture.MapPath));

        // The case name serves only as the failure text here.
        Assert.True(e.File == Fixture.MapPath, name);
        Assert.Equal(field, e.Field);
        // Null has to be told apart from a fragment, because a fault in the map itself must not
        // name an object.
        if (obj is null) Assert.Null(e.ObjectName);
        else Assert.Contains(obj, e.ObjectName);
        Assert.Contains(problem, e.Problem);
        // Checks only the start; the rest of the message is compared in full through Sites.
        Assert.StartsWith("content error in " + Fixture.MapPath, e.Message);
    }

    /// <summary>Whole messages, one for each way a message names where the fault is.</summary>
    public static TheoryData<string, string> Sites => new()
    {
        { Fixture.Map(Fixture.ObjectLayer("""{"name":"coin","x":0,"y":0}""")),
            "object 'layer \"things\" (id 2) / object \"coin\" (objects[0])', field 'id': missing" },
        { Fixture.Map(Fixture.ObjectLayer("""{"id":3,"name":"a","x":0,"y":0}""") + "," + Fixture.ObjectLayer("""{"id":3,"name":"b","x":0,"y":0}""", 4, "more")),
            "object 'layer \"more\" (id 4) / object \"b\" (id 3)', field 'id': object id 3 is also used in layer \"things\" (id 2)" },
        { Fixture.Map(Fixture.ObjectLayer("3")), "object 'layer \"things\" (id 2)', field 'objects[0]': expected an object, found the number 3" },
        { Fixture.Map(Fixture.ObjectLayer("""{"id":3,"name":"hill","x":0,"y":0,"polyline":[{"x":0,"y":0},[]]}""")),
            "object 'layer \"things\" (id 2) / object \"hill\" (id 3)', field 'polyline[1]': expected an object, found an array" },
        { Fixture.Map(Fixture.ObjectLayer("""{"id":3,"name":"bat","x":0,"y":0,"properties":[{"name":"loot","type":"class","value":{"gold":{"coins":null}}}]}""")),
            "object 'layer \"things\" (id 2) / object \"bat\" (id 3)', field 'property 'loot'.value.gold.coins': unsupported class member value null" },
        { Fixture.Map(Fixture.ObjectLayer("""{"id":3,"name":"bat","x":0,"y":0,"properties":[{"name":"drops","type":"list","value":[{"type":"int","value":1},{"type":"int","value":"two"}]}]}""")),
            "object 'layer \"things\" (id 2) / object \"bat\" (id 3)', field 'property 'drops'.value[1].value': expected an integer, found the string \"two\"" },
        { Fixture.Map(Fixture.ObjectLayer("""{"id":3,"x":0,"y":0,"properties":[{"type":"int","value":1}]}""")),
            "object 'layer \"things\" (id 2) / object \"\" (id 3)', field 'properties[0].name': missing" },
        { Fixture.Map("", """{"firstgid":1,"name":"t","tilewidth":16,"tileheight":16,"tilecount":2,"tiles":[{"id":0},{"id":1,"animation":[{"tileid":0}]}]}"""),
            "object 'tileset \"t\"', field 'tiles[1].animation[0].duration': missing" },
        { Fixture.Map("", "{}"), "object 'tilesets[0]', field 'firstgid': missing" },
        { Fixture.Map("3"), "field 'layers[0]': expected an object, found the number 3" },
        { Fixture.Map("""{"type":"group","id":5,"name":"props","layers":[{"type":"imagelayer","name":"sky","repeatx":2}]}"""),
            "object 'layer \"sky\" (id 0)', field 'repeatx': expected true or false, found the number 2" },
    };

    /// <summary>
    /// The rows fix how a place is written. Layer and object are joined by a slash, and a tileset
    /// stands alone. An object without an id is named by its index, as objects[0], while a layer
    /// without one shows id 0. An entry that is no object at all, such as the number 3, is blamed
    /// on its container with the index in the field. Nested values extend the field step by step,
    /// as in value.gold.coins or value[1].value. A layer inside a group is named without the group.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sites))]
    public void Messages_name_the_layer_the_object_and_the_way_to_the_field_in_full(string json, string message)
    {
        var e = Assert.Throws<ContentException>(() => TiledLoader.Parse(json, Fixture.MapPath));
        // Compares every character, so a change to the wording or punctuation in the loader must
        // be made in the table too.
        Assert.Equal("content error in " + Fixture.MapPath + ", " + message, e.Message);
    }

    /// <summary>
    /// The files are all written first, then loaded one map at a time, with e reused for each
    /// exception. A reference that cannot be followed is blamed on the file that holds it, and a
    /// fault inside a file that was found is blamed on that file.
    /// </summary>
    [Fact]
    public void Missing_or_broken_external_files_are_named()
    {
        // Deletes the folder when the test ends, also when an assertion throws.
        using var dir = new TempDir();
        // gone.tsj is deliberately never written, and neither is door.tj further down.
        var noTileset = dir.Write("a.tmj", Fixture.Map("", """{"firstgid":1,"source":"gone.tsj"}"""));
        var badTileset = dir.Write("b.tmj", Fixture.Map("", """{"firstgid":1,"source":"tiles/bad.tsj"}"""));
        // The string "16" for tileheight is the only fault, so the map b.tmj itself is sound and
        // the error has to come from the tileset.
        var bad = dir.Write("tiles/bad.tsj", """{"name":"bad","tilewidth":16,"tileheight":"16","tilecount":1}""");
        var xmlTileset = dir.Write("c.tmj", Fixture.Map("", """{"firstgid":1,"source":"old.tsx"}"""));
        // Written so that the reference resolves; otherwise the load could fail because the file
        // is missing instead of because it is XML.
        dir.Write("old.tsx", """<?xml version="1.0"?><tileset/>""");
        var noTemplate = dir.Write("d.tmj", Fixture.Map(Fixture.ObjectLayer("""{"id":9,"name":"door","template":"door.tj","x":0,"y":0}""")));

        var e = Assert.Throws<ContentException>(() => TiledLoader.Load(noTileset));
        // The missing file cannot be named as the place of the fault, so File is the map, Field is
        // the member with the reference, and the problem text carries the missing name.
        Assert.Equal((noTileset, "source"), (e.File, e.Field));
        Assert.Contains("gone.tsj", e.Problem);

        e = Assert.Throws<ContentException>(() => TiledLoader.Load(badTileset));
        // The source is relative to the map's folder, so tiles/bad.tsj must come back as a full
        // path under the scratch folder, not as b.tmj.
        Assert.Equal((dir.Full("tiles/bad.tsj"), "tileheight"), (e.File, e.Field));
        Assert.Equal(bad, e.File);
        Assert.Contains("tileset \"bad\"", e.ObjectName);

        e = Assert.Throws<ContentException>(() => TiledLoader.Load(xmlTileset));
        Assert.Contains("XML tileset", e.Problem);

        e = Assert.Throws<ContentException>(() => TiledLoader.Load(noTemplate));
        Assert.Equal((noTemplate, "template"), (e.File, e.Field));
        // The object's own name and id must be reported although its template could not be read.
        Assert.Contains("object \"door\" (id 9)", e.ObjectName);
        Assert.Contains("door.tj", e.Problem);

        // Full only builds the path, so neither the folder nor the file exists.
        var missingMap = dir.Full("nowhere/level.tmj");
        e = Assert.Throws<ContentException>(() => TiledLoader.Load(missingMap));
        // Nothing refers to the top map, so the missing file itself is named here, unlike the
        // missing tileset and template.
        Assert.Equal(missingMap, e.File);
        Assert.Contains("not found", e.Problem);
    }
}
