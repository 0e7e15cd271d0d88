/*
 * Checks how a scenes.json list and the maps it names become loaded scenes. Each test writes a
 * small content folder into a temporary directory, opens it through Scenes and usually hands the
 * result to a runtime. Faults in the list surface while ContentScenes is being constructed, faults
 * in a map only when the scene is loaded or its properties are read. Both arrive as a
 * ContentException whose File, ObjectName, Field and Problem are compared.
 */
using Skyhop.Engine.Content;
using Skyhop.Engine.Rendering;

namespace Skyhop.Engine.Tests.Core;

/// <summary>What a scene list entry says of its scene beyond its map: the world it belongs to, its music, and the look its map's tile layers take.</summary>
public sealed class SceneListTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so no two cases share this folder.
    /// </summary>
    readonly string _root = Directory.CreateTempSubdirectory("skyhop-scenes-").FullName;
    readonly Runtime _rt = Rt.New();

    public void Dispose()
    {
        // The runtime is closed before its content folder is removed; an IOException during the
        // clean-up does not fail the test.
        _rt.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    void Write(string rel, string text)
    {
        var path = Path.Combine(_root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Surrounds the entries with fixed content and opens it. The entries are spliced into a JSON
    /// array, so several are joined by commas. The two sound files are empty because these tests
    /// only need their names to be found, and the template names "music" as the track an entry's
    /// own music replaces.
    /// </summary>
    ContentScenes Scenes(string entries, SpriteLibrary? sprites = null, string? positiveNumber = null)
    {
        Write("sounds/music.sfx", "");
        Write("sounds/music_w2.sfx", "");
        Write("templates/music.json", """{"name":"Music","components":[{"type":"SoundPlayer","music":"music"}]}""");
        Write("scenes.json", "{\"layers\":{\"Ground\":8},\"scenes\":[" + entries + "]}");
        // Passing the test assembly lets content name components defined there, such as
        // ContentProbe.
        var lib = new ContentLibrary(_root, typeof(ContentProbe).Assembly) { Sprites = sprites };
        // A map property listed here is refused unless it is a number above 0.
        if (positiveNumber != null) lib.PositiveMapNumbers.Add(positiveNumber);
        return new ContentScenes(lib);
    }

    /// <summary>
    /// An entry without a world gets 1, an entry's music wins over its template's, and 3.0 counts
    /// as a whole number.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"Menu","templates":["music"]}""", 1, "music")]
    [InlineData("""{"name":"9","world":2,"music":"music_w2","templates":["music"]}""", 2, "music_w2")]
    [InlineData("""{"name":"3","world":3.0,"templates":["music"]}""", 3, "music")]
    public void An_entry_names_its_world_and_the_music_its_music_player_loops(string entry, int world, string music)
    {
        _rt.Scenes.SetSource(Scenes(entry));
        _rt.Scenes.LoadNow(0);
        _rt.Frames(1);

        Assert.Equal(world, _rt.Scenes.ActiveEntry!.World);
        Assert.Equal(music, _rt.Audio.MusicName);
    }

    /// <summary>
    /// The path "../music" gets the message about names and not the one about a missing recipe, so
    /// it is refused for its form before any lookup counts.
    /// </summary>
    [Theory]
    [InlineData("\"world\":0", "world", "a world is a whole number from 1 to 99")]
    [InlineData("\"world\":1.5", "world", "a world is a whole number from 1 to 99")]
    [InlineData("\"world\":\"2\"", "world", "a world is a whole number from 1 to 99")]
    [InlineData("\"music\":\"music_w9\"", "music", "no sound recipe 'music_w9' (no sounds/music_w9.sfx)")]
    [InlineData("\"music\":\"../music\"", "music", "music names a sound recipe of sounds/ by its name")]
    [InlineData("\"music\":3", "music", "music names a sound recipe of sounds/ by its name")]
    public void A_bad_world_or_music_is_one_content_error_naming_the_scene_and_field(string field, string named, string problem)
    {
        var e = Assert.Throws<ContentException>(() => Scenes("{\"name\":\"9\"," + field + "}"));
        Assert.Equal(("scenes.json", "9", named), (e.File, e.ObjectName, e.Field));
        Assert.StartsWith(problem, e.Problem);
    }

    /// <summary>
    /// Four tiles of 16 pixels, two to a row in a 32 by 32 image, with ids 0 to 3.
    /// </summary>
    const string Tileset = """{"type":"tileset","name":"frost","tilewidth":16,"tileheight":16,"tilecount":4,"columns":2,"image":"../tiled-images/frost.png","imagewidth":32,"imageheight":32}""";

    /// <summary>
    /// Cells hold ids counted from firstgid, which is 1, so the data 1 and 4 mean tiles 0 and 3 of
    /// the tileset. Those are the sprites t0 and t3 that the tests supply.
    /// </summary>
    static string Map(string layerProperties) => $$"""
        {"type":"map","orientation":"orthogonal","width":2,"height":1,"tilewidth":16,"tileheight":16,"infinite":false,
         "tilesets":[{"firstgid":1,"source":"frost.tsj"}],
         "layers":[{"type":"tilelayer","id":1,"name":"Ice","width":2,"height":1,"data":[1,4],"properties":[{{layerProperties}}]}]}
        """;

    static SpriteLibrary FrostSprites(params int[] tiles)
    {
        var lib = new SpriteLibrary();
        foreach (var t in tiles) lib.Add(new SpriteInfo { Key = "frost/t" + t, Width = 16, Height = 16 });
        return lib;
    }

    /// <summary>
    /// The property "solid" yields a TerrainCollider, while "ContentProbe.count" is split at the
    /// dot: the component is added and its field set to 7.
    /// </summary>
    [Fact]
    public void A_tile_layer_draws_from_its_tilesets_sheet_and_takes_components_from_its_properties()
    {
        Write("levels/frost.tsj", Tileset);
        Write("levels/one.tmj", Map("""{"name":"solid","type":"bool","value":true},{"name":"ContentProbe.count","type":"int","value":7}"""));
        _rt.Scenes.SetSource(Scenes("""{"name":"1","map":"levels/one.tmj"}""", FrostSprites(0, 3)));
        _rt.Scenes.LoadNow(0);

        var layer = _rt.FindByName("Ice")!;
        Assert.Equal("frost", layer.GetComponent<Tilemap>()!.sheet);
        Assert.Equal(7, layer.GetComponent<ContentProbe>()!.count);
        Assert.NotNull(layer.GetComponent<Physics.TerrainCollider>());
    }

    /// <summary>
    /// A bad property is reported under its own name, a missing sprite under "data". In the last
    /// case only t0 exists, so cell value 4, which is tile 3, has nothing to draw.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"ContentProbe.nope","type":"int","value":1}""", true, "ContentProbe.nope", "")]
    [InlineData("""{"name":"NoSuchPart.grip","type":"int","value":1}""", true, "NoSuchPart.grip", "unknown component 'NoSuchPart'")]
    [InlineData("", false, "data", "tileset 'frost' has no tile 3 to draw (art/frost.art needs a sprite 't3')")]
    public void A_tile_layer_fault_names_the_map_the_layer_and_the_field(string property, bool sheetHasEveryTile, string field, string problem)
    {
        Write("levels/frost.tsj", Tileset);
        Write("levels/one.tmj", Map(property));
        var scenes = Scenes("""{"name":"1","map":"levels/one.tmj"}""", sheetHasEveryTile ? FrostSprites(0, 3) : FrostSprites(0));
        // Opening the list and setting it as the source must both succeed; the fault comes out
        // only at LoadNow.
        _rt.Scenes.SetSource(scenes);

        var e = Assert.Throws<ContentException>(() => _rt.Scenes.LoadNow(0));
        Assert.Equal(("levels/one.tmj", "Ice", field), (e.File, e.ObjectName, e.Field));
        Assert.StartsWith(problem, e.Problem);
    }

    /// <summary>
    /// The properties sit on the map itself here and not on a layer, and there is nothing to draw.
    /// </summary>
    static string MapWithProperties(string properties) => $$"""
        {"type":"map","orientation":"orthogonal","width":1,"height":1,"tilewidth":16,"tileheight":16,"infinite":false,
         "tilesets":[],"layers":[],"properties":[{{properties}}]}
        """;

    [Fact]
    public void A_maps_own_numbers_and_texts_reach_its_scene_and_are_read_without_loading_it()
    {
        Write("levels/one.tmj", MapWithProperties("""{"name":"par","type":"float","value":75.5},{"name":"title","type":"string","value":"Meadow"},{"name":"laps","type":"int","value":2}"""));
        var scenes = Scenes("""{"name":"Menu"},{"name":"1","map":"levels/one.tmj"}""", positiveNumber: "par");
        _rt.Scenes.SetSource(scenes);

        // Asked before any LoadNow, so the answer cannot come from a built scene.
        Assert.True(_rt.Scenes.PropertiesOf(1).TryGetNumber("par", out var read));
        Assert.Equal(75.5, read);
        Assert.False(_rt.Scenes.PropertiesOf(0).TryGetNumber("par", out _)); // no map, nothing
        Assert.False(_rt.Scenes.PropertiesOf(7).TryGetNumber("par", out _)); // past the list

        _rt.Scenes.LoadNow(1);
        var loaded = _rt.Scenes.Active.Properties;
        Assert.True(loaded.TryGetNumber("par", out var par) && par == 75.5);
        // An int property is read through the same call as a float, and laps needs no entry in
        // PositiveMapNumbers to be readable.
        Assert.True(loaded.TryGetNumber("laps", out var laps) && laps == 2);
        Assert.Equal("Meadow", loaded.GetText("title"));
    }

    /// <summary>
    /// Text and a bool fail by type, 0 and -12.5 by value; 0 is the edge, since the number must be
    /// above it.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"par","type":"string","value":"1:30"}""", "got '1:30'")]
    [InlineData("""{"name":"par","type":"float","value":0}""", "got 0")]
    [InlineData("""{"name":"par","type":"float","value":-12.5}""", "got -12.5")]
    [InlineData("""{"name":"par","type":"bool","value":true}""", "got True")]
    public void A_number_the_game_reads_that_is_not_above_0_is_a_content_error_naming_the_map_and_property(string property, string got)
    {
        Write("levels/one.tmj", MapWithProperties(property));
        _rt.Scenes.SetSource(Scenes("""{"name":"1","map":"levels/one.tmj"}""", positiveNumber: "par"));

        // Both ways of reading the map must report the same error, and the first failure must not
        // keep the second from being reported.
        foreach (var read in new Action[] { () => _rt.Scenes.PropertiesOf(0), () => _rt.Scenes.LoadNow(0) })
        {
            var e = Assert.Throws<ContentException>(read);
            // The object name is null because the property belongs to the map and not to a layer;
            // the cast gives that null a type so the tuples can be compared.
            Assert.Equal(("levels/one.tmj", (string?)null, "par"), (e.File, e.ObjectName, e.Field));
            Assert.Equal("expected a number above 0 (a float property), " + got, e.Problem);
        }
    }

    [Fact]
    public void A_scene_that_is_not_a_level_says_its_kind_and_comes_after_every_level()
    {
        var scenes = Scenes("""{"name":"Menu"},{"name":"1"},{"name":"The end","kind":"ending"}""");
        // Menu has no kind either, so an empty kind covers it as well as the levels.
        Assert.Equal(["", "", "ending"], scenes.Scenes.Select(e => e.Kind));
    }

    /// <summary>
    /// When the order is wrong, the error names the plain entry that comes too late, "9", and
    /// mentions "End" only in its text. "The End" fails for its capitals and its space.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"End","kind":"ending"},{"name":"9"}""", "9", "a level comes before every scene of a kind of its own ('End' is a ending)")]
    [InlineData("""{"name":"End","kind":"The End"}""", "End", "a kind is a word of lowercase letters")]
    [InlineData("""{"name":"End","kind":3}""", "End", "a kind is a word of lowercase letters")]
    public void A_bad_kind_or_a_level_after_a_scene_of_a_kind_is_a_content_error(string entries, string scene, string problem)
    {
        var e = Assert.Throws<ContentException>(() => Scenes("""{"name":"Menu"},""" + entries));
        Assert.Equal(("scenes.json", scene, "kind"), (e.File, e.ObjectName, e.Field));
        Assert.StartsWith(problem, e.Problem);
    }
}
