using System.Numerics;
using Skyhop.Engine.Content;

namespace Skyhop.Engine.Tests.Core;

public sealed class ContentErrorTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("skyhop-content-").FullName;
    readonly Runtime _rt = Rt.New();

    public void Dispose() { try { Directory.Delete(_root, true); } catch (IOException) { } }

    void Write(string key, string json)
    {
        var path = Path.Combine(_root, "templates", key + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }

    GameObject Instantiate(string key)
    {
        var lib = new ContentLibrary(_root, typeof(ContentProbe).Assembly);
        return lib.GetTemplate(key, "test").Instantiate(_rt, Vector3.Zero);
    }

    static string Hero(string probeFields, string children = "") =>
        "{\"name\":\"Hero\",\"components\":[{\"type\":\"ContentProbe\"" + probeFields + "}],\"children\":[{\"name\":\"Hand\"}" + children + "]}";

    [Fact]
    public void Valid_template_sets_fields_and_resolves_references()
    {
        Write("pickup", "{\"name\":\"Coin\"}");
        Write("hero", Hero(",\"count\":3,\"speed\":2.5,\"label\":\"hi\",\"size\":[1,2],\"target\":\"#Hand\",\"anchor\":\"#self\",\"spawn\":\"pickup\""));
        var go = Instantiate("hero");
        var p = go.GetComponent<ContentProbe>()!;
        Assert.Equal((3, 2.5f, "hi", new Vector2(1, 2)), (p.count, p.speed, p.label, p.size));
        Assert.Same(go.Transform.GetChild(0).GameObject, p.target);
        Assert.Same(go.Transform, p.anchor);
        Assert.Equal("pickup", p.spawn!.Key);
    }

    [Fact]
    public void Copies_of_a_template_own_their_lists_and_hooks_and_self_is_the_object_being_set()
    {
        // The child shares the root's name: "#self" still means each one itself.
        Write("hero", "{\"name\":\"Hero\",\"components\":[{\"type\":\"ContentProbe\",\"count\":3,\"anchor\":\"#self\","
            + "\"onPing\":[{\"call\":\"ContentProbe.Bump\",\"arg\":2}],\"hooks\":[[{\"call\":\"ContentProbe.Bump\",\"arg\":5}]]}],"
            + "\"children\":[{\"name\":\"Hero\",\"components\":[{\"type\":\"ContentProbe\",\"anchor\":\"#self\"}]}]}");
        var lib = new ContentLibrary(_root, typeof(ContentProbe).Assembly);
        var a = lib.GetTemplate("hero", "test").Instantiate(_rt, Vector3.Zero);
        var b = lib.GetTemplate("hero", "test").Instantiate(_rt, Vector3.Zero);
        var (pa, pb) = (a.GetComponent<ContentProbe>()!, b.GetComponent<ContentProbe>()!);

        Assert.NotSame(pa.hooks, pb.hooks);
        pa.onPing.Invoke();
        pa.hooks[0].Invoke();
        Assert.Equal((10, 3), (pa.count, pb.count));
        Assert.Same(a.Transform, pa.anchor);
        var child = a.Transform.GetChild(0);
        Assert.Same(child, child.GameObject.GetComponent<ContentProbe>()!.anchor);
    }

    [Fact]
    public void Hook_bindings_given_as_a_text_are_read_as_the_list()
    {
        // As a Tiled property brings them: the list of bindings inside a text.
        Write("hero", Hero(",\"onPing\":\"[{\\\"call\\\":\\\"ContentProbe.Bump\\\",\\\"arg\\\":5}]\""));
        var p = Instantiate("hero").GetComponent<ContentProbe>()!;
        p.onPing.Invoke();
        Assert.Equal(5, p.count);
    }

    [Fact]
    public void Tiled_properties_fill_fields_of_their_own_kinds_whole_numbers_floats_too()
    {
        Write("hero", Hero(""));
        File.WriteAllText(Path.Combine(_root, "scenes.json"), "{\"scenes\":[{\"name\":\"1\",\"map\":\"m.tmj\"}]}");
        File.WriteAllText(Path.Combine(_root, "m.tmj"), """
            {"type":"map","orientation":"orthogonal","width":1,"height":1,"tilewidth":16,"tileheight":16,"infinite":false,
             "tilesets":[],"layers":[{"type":"objectgroup","name":"Objects","objects":[
               {"id":1,"type":"hero","x":0,"y":0,"point":true,"properties":[
                 {"name":"ContentProbe.count","type":"int","value":4},
                 {"name":"ContentProbe.speed","type":"int","value":3},
                 {"name":"ContentProbe.onPing","type":"string","value":"[{\"call\":\"ContentProbe.Bump\",\"arg\":10}]"}]}]}]}
            """);
        var lib = new ContentLibrary(_root, typeof(ContentProbe).Assembly);
        var scenes = new ContentScenes(lib);
        _rt.Scenes.SetSource(scenes);
        _rt.Scenes.LoadNow(0);

        var p = _rt.FindFirst<ContentProbe>()!;
        p.onPing.Invoke();
        Assert.Equal((14, 3f), (p.count, p.speed));
    }

    [Fact]
    public void Lists_of_event_hooks_bind_each_entry_on_its_own()
    {
        Write("hero", Hero(",\"hooks\":[[{\"call\":\"ContentProbe.Bump\",\"arg\":2}],[],[{\"call\":\"ContentProbe.Bump\",\"arg\":10},{\"call\":\"ContentProbe.Bump\",\"arg\":100}]]"
            + ",\"hookArray\":[[{\"call\":\"ContentProbe.Bump\",\"arg\":1000}]]"));
        var p = Instantiate("hero").GetComponent<ContentProbe>()!;
        Assert.Equal([1, 0, 2], p.hooks.Select(h => h.Count));
        p.hooks[0].Invoke();
        p.hooks[2].Invoke();
        Assert.Equal(112, p.count);
        Assert.Single(p.hookArray);
        p.hookArray[0].Invoke();
        Assert.Equal(1112, p.count);
    }

    public static TheoryData<string, string, string, string?, string?> Faults => new()
    {
        // case, templates/hero.json, file named, object named, field named
        { "unknown component", "{\"name\":\"Hero\",\"components\":[{\"type\":\"NoSuchPart\"}]}", "templates/hero.json", "Hero", "NoSuchPart" },
        { "unknown field", Hero(",\"nope\":1"), "templates/hero.json", "Hero", "ContentProbe.nope" },
        { "unknown field on a child", "{\"name\":\"Hero\",\"children\":[{\"name\":\"Arm\",\"components\":[{\"type\":\"ContentProbe\",\"reach\":2}]}]}", "templates/hero.json", "Arm", "ContentProbe.reach" },
        { "unknown object setting", "{\"name\":\"Hero\",\"colour\":\"red\"}", "templates/hero.json", "Hero", "colour" },
        { "text for a whole number", Hero(",\"count\":\"three\""), "templates/hero.json", "Hero", "ContentProbe.count" },
        { "fraction for a whole number", Hero(",\"count\":1.5"), "templates/hero.json", "Hero", "ContentProbe.count" },
        { "number for a text", Hero(",\"label\":5"), "templates/hero.json", "Hero", "ContentProbe.label" },
        { "short vector", Hero(",\"size\":[1]"), "templates/hero.json", "Hero", "ContentProbe.size" },
        { "missing #child", Hero(",\"target\":\"#Foot\""), "templates/hero.json", "Hero", "ContentProbe.target" },
        { "missing @object", Hero(",\"target\":\"@Nobody\""), "templates/hero.json", "Hero", "ContentProbe.target" },
        { "unknown template in a field", Hero(",\"spawn\":\"ghost\""), "templates/hero.json", "Hero", "ContentProbe.spawn" },
        { "unknown base template", "{\"base\":\"ghost\",\"name\":\"Hero\"}", "templates/hero.json", null, "base" },
        { "unknown layer", "{\"name\":\"Hero\",\"layer\":\"Clouds\"}", "templates/hero.json", "Hero", "layer" },
        { "hook list entry not a list", Hero(",\"hooks\":[{\"call\":\"ContentProbe.Bump\"}]"), "templates/hero.json", "Hero", "ContentProbe.hooks[0]" },
        { "unknown call in a hook list", Hero(",\"hooks\":[[],[{\"call\":\"ContentProbe.Nope\"}]]"), "templates/hero.json", "Hero", "ContentProbe.hooks[1][0]" },
        { "a number beyond a float", Hero(",\"speed\":1e39"), "templates/hero.json", "Hero", "ContentProbe.speed" },
        { "a position beyond a float", "{\"name\":\"Hero\",\"position\":[0,-1e39]}", "templates/hero.json", "Hero", "position" },
        { "a particle count of ten million", "{\"name\":\"Fx\",\"components\":[{\"type\":\"ParticleBurst\",\"count\":10000000}]}", "templates/hero.json", "Fx", "ParticleBurst.count" },
        { "a negative particle capacity", "{\"name\":\"Fx\",\"components\":[{\"type\":\"ParticleBurst\",\"capacity\":-1}]}", "templates/hero.json", "Fx", "ParticleBurst.capacity" },
        { "a list of 10001 hooks", Hero(",\"hooks\":[" + string.Join(",", Enumerable.Repeat("[]", 10001)) + "]"), "templates/hero.json", "Hero", "ContentProbe.hooks" },
        { "a hook of 10001 bindings", Hero(",\"hooks\":[[" + string.Join(",", Enumerable.Repeat("{\"call\":\"ContentProbe.Bump\",\"arg\":1}", 10001)) + "]]"), "templates/hero.json", "Hero", "ContentProbe.hooks[0]" },
        { "malformed JSON", "{\"name\":\"Hero\",,]", "templates/hero.json", null, null },
        { "empty file", "", "templates/hero.json", null, null },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Bad_content_throws_ContentException_naming_file_object_and_field(string name, string hero, string file, string? obj, string? field)
    {
        _ = name;
        Write("hero", hero);
        var e = Assert.Throws<ContentException>(() => Instantiate("hero"));
        Assert.Equal(file, e.File);
        Assert.Equal(obj, e.ObjectName);
        Assert.Equal(field, e.Field);
        Assert.StartsWith("content error in " + file, e.Message);
        if (obj != null) Assert.Contains("object '" + obj + "'", e.Message);
        if (field != null) Assert.Contains("field '" + field + "'", e.Message);
        Assert.DoesNotContain(_root, e.Message); // relative names only
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Templates_inside_templates_build_a_bounded_number_of_objects()
    {
        // 100 pets inside 100 pet groups inside 100 copies: a million objects from two small files.
        static string Many(string item) => string.Join(",", Enumerable.Repeat(item, 100));
        Write("pets", "{\"name\":\"Pets\",\"children\":[" + Many("{\"name\":\"Group\",\"children\":[" + Many("{\"name\":\"Pup\"}") + "]}") + "]}");
        Write("hero", "{\"name\":\"Hero\",\"children\":[" + Many("{\"template\":\"pets\"}") + "]}");
        var e = Assert.Throws<ContentException>(() => Instantiate("hero"));
        Assert.Equal("templates/pets.json", e.File);
        Assert.Contains("more than 50000 objects", e.Problem);
    }

    public static TheoryData<string, string[], string, string?, string, string> Circles => new()
    {
        // case, templates as "key=json", file named, object named, field named, the chain
        { "a child includes its own template", ["hero={\"name\":\"Hero\",\"children\":[{\"name\":\"Pet\",\"template\":\"hero\"}]}"],
            "templates/hero.json", "Pet", "template", "hero -> hero" },
        { "the root includes itself", ["hero={\"template\":\"hero\"}"], "templates/hero.json", "hero", "template", "hero -> hero" },
        { "two templates include each other", ["hero={\"name\":\"Hero\",\"children\":[{\"template\":\"pet\"}]}", "pet={\"name\":\"Pet\",\"children\":[{\"name\":\"Owner\",\"template\":\"hero\"}]}"],
            "templates/pet.json", "Owner", "template", "hero -> pet -> hero" },
        { "three through a base", ["hero={\"name\":\"Hero\",\"children\":[{\"template\":\"pet\"}]}", "pet={\"base\":\"animal\"}", "animal={\"name\":\"Animal\",\"children\":[{\"name\":\"Rider\",\"template\":\"hero\"}]}"],
            "templates/pet.json", "Rider", "template", "hero -> pet -> hero" }, // a base's objects are the derived template's
        { "bases in a circle", ["hero={\"base\":\"pet\"}", "pet={\"base\":\"animal\"}", "animal={\"base\":\"hero\"}"],
            "templates/animal.json", null, "base", "hero -> pet -> animal -> hero" },
    };

    [Theory]
    [MemberData(nameof(Circles))]
    public void TemplatesInACircle_AreReportedWithTheChain(string name, string[] templates, string file, string? obj, string field, string chain)
    {
        _ = name;
        foreach (var t in templates) { var eq = t.IndexOf('='); Write(t[..eq], t[(eq + 1)..]); }
        var e = Assert.Throws<ContentException>(() => Instantiate("hero"));
        Assert.Equal((file, obj, field), (e.File, e.ObjectName, e.Field));
        Assert.EndsWith("in a circle: " + chain, e.Message);
    }

    [Fact]
    public void Unknown_nested_template_names_the_object_and_field()
    {
        Write("hero", "{\"name\":\"Hero\",\"children\":[{\"name\":\"Pet\",\"template\":\"ghost\"}]}");
        var e = Assert.Throws<ContentException>(() => Instantiate("hero"));
        Assert.Equal("templates/hero.json", e.File);
        Assert.Equal("Pet", e.ObjectName);
        Assert.Equal("template", e.Field);
        Assert.Contains("ghost", e.Message);
    }

    [Fact]
    public void Unknown_top_level_template_names_who_asked_and_the_key()
    {
        var e = Assert.Throws<ContentException>(() => Instantiate("ghost"));
        Assert.Equal("test", e.File);
        Assert.Contains("templates/ghost.json", e.Message);
    }
}
