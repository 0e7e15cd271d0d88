/*
 * Builds objects from JSON templates in a temporary folder. Some tests check that valid content
 * lands in component fields; the others check that broken content raises a ContentException naming
 * the file, object and field at fault. Write puts a template on disk and Instantiate loads and
 * builds it, so files must be written before that call. The theories take their rows from static
 * tables that hold the JSON beside the expected location, where null means that the exception
 * carries no such name. ContentProbe is the component that most of the JSON fills.
 */
using System.Numerics;
using Skyhop.Engine.Content;

namespace Skyhop.Engine.Tests.Core;

public sealed class ContentErrorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own folder
    /// and runtime, and templates written by one case can't be seen by another.
    /// </summary>
    readonly string _root = Directory.CreateTempSubdirectory("skyhop-content-").FullName;
    readonly Runtime _rt = Rt.New();

    /// <summary>
    /// A file still held open makes the recursive delete throw an IOException. It is swallowed so
    /// that a leftover temporary folder doesn't fail a test whose assertions passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_root, true); } catch (IOException) { } }

    /// <summary>
    /// The key is the template's path below "templates" without its extension, so "hero" becomes
    /// templates/hero.json. The folder is created on each call, which does nothing if it already
    /// exists, and a second write of the same key replaces the first.
    /// </summary>
    void Write(string key, string json)
    {
        var path = Path.Combine(_root, "templates", key + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }

    /// <summary>
    /// A new library is made on each call, so nothing is carried over from an earlier one. The test
    /// assembly is handed in because ContentProbe lives there and not in the engine. The text
    /// "test" says who asks for the template, and it becomes the exception's File when the template
    /// itself doesn't exist.
    /// </summary>
    GameObject Instantiate(string key)
    {
        var lib = new ContentLibrary(_root, typeof(ContentProbe).Assembly);
        return lib.GetTemplate(key, "test").Instantiate(_rt, Vector3.Zero);
    }

    /// <summary>
    /// Both arguments are pasted straight after existing JSON, so a text that isn't empty must
    /// begin with a comma: Hero(",\"count\":3") gives {"type":"ContentProbe","count":3}. The child
    /// "Hand" is there in each result, as the target for "#Hand" and as the reason why "#Foot"
    /// finds nothing.
    /// </summary>
    static string Hero(string probeFields, string children = "") =>
        "{\"name\":\"Hero\",\"components\":[{\"type\":\"ContentProbe\"" + probeFields + "}],\"children\":[{\"name\":\"Hand\"}" + children + "]}";

    [Fact]
    public void Valid_template_sets_fields_and_resolves_references()
    {
        Write("pickup", "{\"name\":\"Coin\"}");
        // One value for each kind of field: whole number, fraction, text, vector, a reference to a
        // child, a reference to the object itself and a template key. "pickup" has its own file
        // because an unknown key in a template field is an error.
        Write("hero", Hero(",\"count\":3,\"speed\":2.5,\"label\":\"hi\",\"size\":[1,2],\"target\":\"#Hand\",\"anchor\":\"#self\",\"spawn\":\"pickup\""));
        var go = Instantiate("hero");
        var p = go.GetComponent<ContentProbe>()!;
        Assert.Equal((3, 2.5f, "hi", new Vector2(1, 2)), (p.count, p.speed, p.label, p.size));
        // "#Hand" must give the very child built for this copy, so identity is compared and not
        // the name.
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
        // Both copies come from one library, unlike with Instantiate, because the test is about
        // what two copies of the same template might share.
        var lib = new ContentLibrary(_root, typeof(ContentProbe).Assembly);
        var a = lib.GetTemplate("hero", "test").Instantiate(_rt, Vector3.Zero);
        var b = lib.GetTemplate("hero", "test").Instantiate(_rt, Vector3.Zero);
        var (pa, pb) = (a.GetComponent<ContentProbe>()!, b.GetComponent<ContentProbe>()!);

        // If the list were shared between copies, a change to one object's hooks would show up in
        // the other.
        Assert.NotSame(pa.hooks, pb.hooks);
        pa.onPing.Invoke();
        pa.hooks[0].Invoke();
        // The first copy starts at 3, then onPing adds 2 and hooks[0] adds 5, giving 10. The
        // second copy stays at 3, which shows that the bindings call the component of their own
        // copy.
        Assert.Equal((10, 3), (pa.count, pb.count));
        Assert.Same(a.Transform, pa.anchor);
        var child = a.Transform.GetChild(0);
        // The root and the child are both named "Hero", so looking "#self" up by name could return
        // the root here. The child's anchor must be the child's own transform.
        Assert.Same(child, child.GameObject.GetComponent<ContentProbe>()!.anchor);
    }

    [Fact]
    public void Hook_bindings_given_as_a_text_are_read_as_the_list()
    {
        // As a Tiled property brings them: the list of bindings inside a text.
        Write("hero", Hero(",\"onPing\":\"[{\\\"call\\\":\\\"ContentProbe.Bump\\\",\\\"arg\\\":5}]\""));
        var p = Instantiate("hero").GetComponent<ContentProbe>()!;
        p.onPing.Invoke();
        // The count starts at 0 and the single binding adds 5, so the text was parsed into a
        // working binding and not merely accepted.
        Assert.Equal(5, p.count);
    }

    [Fact]
    public void Tiled_properties_fill_fields_of_their_own_kinds_whole_numbers_floats_too()
    {
        // The template sets no probe fields, so the values checked at the end can only come from
        // the map's properties and the hook they bind.
        Write("hero", Hero(""));
        // The scene list points to the map, and the map's object has the type "hero", which is the
        // template key to build. Its properties are named "Component.field" to say which field
        // they fill.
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
        // The source must be set before LoadNow, which takes an index into its scenes; 0 is the
        // only one listed above.
        _rt.Scenes.SetSource(scenes);
        _rt.Scenes.LoadNow(0);

        var p = _rt.FindFirst<ContentProbe>()!;
        p.onPing.Invoke();
        // The property sets count to 4 and the hook adds 10, giving 14. Speed is a float field
        // filled from a property of type "int", so the whole number 3 has to be accepted and
        // widened.
        Assert.Equal((14, 3f), (p.count, p.speed));
    }

    [Fact]
    public void Lists_of_event_hooks_bind_each_entry_on_its_own()
    {
        // The outer list holds hooks and each inner list holds the bindings of one hook. The
        // arguments are different powers of ten, apart from the first, so the sum shows which
        // bindings ran.
        Write("hero", Hero(",\"hooks\":[[{\"call\":\"ContentProbe.Bump\",\"arg\":2}],[],[{\"call\":\"ContentProbe.Bump\",\"arg\":10},{\"call\":\"ContentProbe.Bump\",\"arg\":100}]]"
            + ",\"hookArray\":[[{\"call\":\"ContentProbe.Bump\",\"arg\":1000}]]"));
        var p = Instantiate("hero").GetComponent<ContentProbe>()!;
        // The empty inner list must still give a hook with no bindings. Dropping it would shift
        // the later entries and break their indexes.
        Assert.Equal([1, 0, 2], p.hooks.Select(h => h.Count));
        p.hooks[0].Invoke();
        p.hooks[2].Invoke();
        // hooks[0] adds 2, and hooks[2] runs both of its bindings, adding 10 and 100: 112 in all.
        Assert.Equal(112, p.count);
        Assert.Single(p.hookArray);
        p.hookArray[0].Invoke();
        // The same JSON form must also fill an array field. Its binding adds 1000 to the 112
        // already there.
        Assert.Equal(1112, p.count);
    }

    /// <summary>
    /// Each row breaks one thing in hero.json. A field on a component is expected as
    /// "Component.field", with indexes added inside lists: hooks[1][0] is the first binding of the
    /// second hook. A setting of the object itself stands alone, such as "layer". Object and field
    /// are null for malformed or empty JSON, where no object could be read. 1e39 is valid JSON but
    /// lies above the largest float, about 3.4e38. The rows with 10001, 65 or 1001 entries prove
    /// only that those counts are refused.
    /// </summary>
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
        { "a component repeated past the limit", "{\"name\":\"Hero\",\"components\":[" + string.Join(",", Enumerable.Repeat("{\"type\":\"ContentProbe\"}", 65)) + "]}", "templates/hero.json", "Hero", "components" },
        { "more children than an object may have", "{\"name\":\"Hero\",\"children\":[" + string.Join(",", Enumerable.Repeat("{\"name\":\"Pup\"}", 1001)) + "]}", "templates/hero.json", "Hero", "children" },
        { "a negative placed size", "{\"name\":\"Hero\",\"size\":[-1,2]}", "templates/hero.json", "Hero", "size" },
        { "a negative box size", "{\"name\":\"Box\",\"components\":[{\"type\":\"BoxCollider2D\",\"size\":[2,-0.5]}]}", "templates/hero.json", "Box", "BoxCollider2D.size" },
        { "a negative capsule size", "{\"name\":\"Pill\",\"components\":[{\"type\":\"CapsuleCollider2D\",\"size\":[-1,1]}]}", "templates/hero.json", "Pill", "CapsuleCollider2D.size" },
        { "a negative radius", "{\"name\":\"Ball\",\"components\":[{\"type\":\"CircleCollider2D\",\"radius\":-0.5}]}", "templates/hero.json", "Ball", "CircleCollider2D.radius" },
        { "a negative sprite size", "{\"name\":\"Sign\",\"components\":[{\"type\":\"SpriteRenderer\",\"size\":[1,-1]}]}", "templates/hero.json", "Sign", "SpriteRenderer.size" },
        { "malformed JSON", "{\"name\":\"Hero\",,]", "templates/hero.json", null, null },
        { "empty file", "", "templates/hero.json", null, null },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Bad_content_throws_ContentException_naming_file_object_and_field(string name, string hero, string file, string? obj, string? field)
    {
        // The case name is there to label the row in the test runner; the discard marks the
        // parameter as used on purpose.
        _ = name;
        Write("hero", hero);
        // Assert.Throws wants exactly this type, so a ContentException wrapped in another
        // exception, or a JSON exception let through, fails the test.
        var e = Assert.Throws<ContentException>(() => Instantiate("hero"));
        Assert.Equal(file, e.File);
        Assert.Equal(obj, e.ObjectName);
        Assert.Equal(field, e.Field);
        Assert.StartsWith("content error in " + file, e.Message);
        // The message must repeat the names held in the properties, since the message is what a
        // person reads. Null names are skipped because there is nothing to look for.
        if (obj != null) Assert.Contains("object '" + obj + "'", e.Message);
        if (field != null) Assert.Contains("field '" + field + "'", e.Message);
        // The temporary folder's path must not leak into the text. The next check keeps the
        // message on one line, even where a parser's own message might bring a line break.
        Assert.DoesNotContain(_root, e.Message); // relative names only
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// The file expected is the one whose text holds the mistake, while the object carries the name
    /// it had when the mistake was found, so the two can come from different templates. A bad count
    /// written in hero.json over the base's component gives hero.json with "Body", as hero gives no
    /// name of its own. A missing "#Foot" written in body.json gives body.json with "Hero", because
    /// references are resolved on the finished copy.
    /// </summary>
    public static TheoryData<string, string[], string, string?, string?> BuiltOnAnother => new()
    {
        // case, templates as "key=json" (the first one is built), file named, object named, field named
        { "a bad field in the base", ["hero={\"base\":\"body\",\"components\":[{\"type\":\"ContentProbe\",\"count\":2}]}", "body={\"name\":\"Body\",\"components\":[{\"type\":\"ContentProbe\",\"speed\":\"fast\"}]}"],
            "templates/body.json", "Body", "ContentProbe.speed" },
        { "a bad field the derived template writes over the base's component", ["hero={\"base\":\"body\",\"components\":[{\"type\":\"ContentProbe\",\"count\":\"two\"}]}", "body={\"name\":\"Body\",\"components\":[{\"type\":\"ContentProbe\",\"speed\":1}]}"],
            "templates/hero.json", "Body", "ContentProbe.count" },
        { "a bad setting of the base's child", ["hero={\"base\":\"body\",\"name\":\"Hero\"}", "body={\"name\":\"Body\",\"children\":[{\"name\":\"Arm\",\"layer\":\"Clouds\"}]}"],
            "templates/body.json", "Arm", "layer" },
        { "a bad setting the derived template gives the base's child", ["hero={\"base\":\"body\",\"children\":[{\"name\":\"Arm\",\"rotation\":\"half\"}]}", "body={\"name\":\"Body\",\"children\":[{\"name\":\"Arm\",\"layer\":\"Default\"}]}"],
            "templates/hero.json", "Arm", "rotation" },
        { "a missing reference in the base, resolved for each copy", ["hero={\"base\":\"body\",\"name\":\"Hero\"}", "body={\"name\":\"Body\",\"components\":[{\"type\":\"ContentProbe\",\"target\":\"#Foot\"}]}"],
            "templates/body.json", "Hero", "ContentProbe.target" },
        { "an unknown call in the base's hook", ["hero={\"base\":\"body\"}", "body={\"name\":\"Body\",\"components\":[{\"type\":\"ContentProbe\",\"onPing\":[{\"call\":\"ContentProbe.Nope\"}]}]}"],
            "templates/body.json", "Body", "ContentProbe.onPing[0]" },
        { "a bad setting where a template is placed", ["big={\"template\":\"coin\",\"name\":\"BigCoin\",\"rotation\":\"half\"}", "coin={\"name\":\"Coin\",\"components\":[{\"type\":\"ContentProbe\",\"count\":1}]}"],
            "templates/big.json", "BigCoin", "rotation" },
        { "a bad field in the placed template", ["big={\"template\":\"coin\",\"name\":\"BigCoin\"}", "coin={\"name\":\"Coin\",\"components\":[{\"type\":\"ContentProbe\",\"count\":\"one\"}]}"],
            "templates/coin.json", "BigCoin", "ContentProbe.count" },
        { "a bad setting of a child placing a template in the base", ["hero={\"base\":\"body\"}", "body={\"name\":\"Body\",\"children\":[{\"template\":\"coin\",\"scale\":\"big\"}]}", "coin={\"name\":\"Coin\"}"],
            "templates/body.json", "Coin", "scale" },
        { "a template placed in the base that does not exist", ["hero={\"base\":\"body\"}", "body={\"name\":\"Body\",\"children\":[{\"name\":\"Pet\",\"template\":\"ghost\"}]}"],
            "templates/body.json", "Pet", "template" },
    };

    [Theory]
    [MemberData(nameof(BuiltOnAnother))]
    public void A_fault_in_a_template_built_on_another_is_reported_in_the_file_that_wrote_it(string name, string[] templates, string file, string? obj, string? field)
    {
        // Only the first '=' splits key from JSON, so the JSON itself may contain more of them.
        // The files are all written before anything is built, because the first template refers to
        // the later ones.
        foreach (var t in templates) { var eq = t.IndexOf('='); Write(t[..eq], t[(eq + 1)..]); }
        // The first entry names the template to build, which is "hero" in some rows and "big" in
        // others.
        var e = Assert.Throws<ContentException>(() => Instantiate(templates[0][..templates[0].IndexOf('=')]));
        // One comparison covers all three names. The case name and the full message go into the
        // failure text, so a mismatch shows what was reported instead.
        Assert.True((file, obj, field) == (e.File, e.ObjectName, e.Field), name + ": " + e.Message);
    }

    [Fact]
    public void Templates_inside_templates_build_a_bounded_number_of_objects()
    {
        // 100 pets inside 100 pet groups inside 100 copies: a million objects from two small files.
        static string Many(string item) => string.Join(",", Enumerable.Repeat(item, 100));
        // One "pets" holds 1 root, 100 groups and 100 times 100 pups, which is 10101 objects. No
        // object has more than 100 children, so the limit on children of a single object isn't
        // what stops the build.
        Write("pets", "{\"name\":\"Pets\",\"children\":[" + Many("{\"name\":\"Group\",\"children\":[" + Many("{\"name\":\"Pup\"}") + "]}") + "]}");
        // A hundred copies would make 1010100 objects besides the root. Five copies already hold
        // 50505, so the total passes 50000 long before the end.
        Write("hero", "{\"name\":\"Hero\",\"children\":[" + Many("{\"template\":\"pets\"}") + "]}");
        var e = Assert.Throws<ContentException>(() => Instantiate("hero"));
        // The file named is pets.json and not hero.json, although hero is the template that was
        // asked for.
        Assert.Equal("templates/pets.json", e.File);
        Assert.Contains("more than 50000 objects", e.Problem);
    }

    /// <summary>
    /// The expected chain starts at the template that was asked for and ends with the key that
    /// closes the circle. The error is placed where that closing link is written, so "hero -&gt;
    /// pet -&gt; hero" is reported in pet.json. In the row with a base, animal.json is the file
    /// named, yet the chain shows only pet, the template that derives from it. When the bases
    /// themselves form the circle, the field is "base" and no object is named.
    /// </summary>
    public static TheoryData<string, string[], string, string?, string, string> Circles => new()
    {
        // case, templates as "key=json", file named, object named, field named, the chain
        { "a child includes its own template", ["hero={\"name\":\"Hero\",\"children\":[{\"name\":\"Pet\",\"template\":\"hero\"}]}"],
            "templates/hero.json", "Pet", "template", "hero -> hero" },
        { "the root includes itself", ["hero={\"template\":\"hero\"}"], "templates/hero.json", "hero", "template", "hero -> hero" },
        { "two templates include each other", ["hero={\"name\":\"Hero\",\"children\":[{\"template\":\"pet\"}]}", "pet={\"name\":\"Pet\",\"children\":[{\"name\":\"Owner\",\"template\":\"hero\"}]}"],
            "templates/pet.json", "Owner", "template", "hero -> pet -> hero" },
        { "three through a base", ["hero={\"name\":\"Hero\",\"children\":[{\"template\":\"pet\"}]}", "pet={\"base\":\"animal\"}", "animal={\"name\":\"Animal\",\"children\":[{\"name\":\"Rider\",\"template\":\"hero\"}]}"],
            "templates/animal.json", "Rider", "template", "hero -> pet -> hero" }, // written in the base, built as the derived template's
        { "bases in a circle", ["hero={\"base\":\"pet\"}", "pet={\"base\":\"animal\"}", "animal={\"base\":\"hero\"}"],
            "templates/animal.json", null, "base", "hero -> pet -> animal -> hero" },
    };

    [Theory]
    [MemberData(nameof(Circles))]
    public void TemplatesInACircle_AreReportedWithTheChain(string name, string[] templates, string file, string? obj, string field, string chain)
    {
        _ = name;
        // A circle needs its files on disk before the build starts; otherwise a missing template
        // would be reported instead of the circle.
        foreach (var t in templates) { var eq = t.IndexOf('='); Write(t[..eq], t[(eq + 1)..]); }
        // Each row is entered through "hero", which is why each expected chain begins with it. A
        // circle that went undetected would show as endless recursion and not as a failed
        // assertion.
        var e = Assert.Throws<ContentException>(() => Instantiate("hero"));
        Assert.Equal((file, obj, field), (e.File, e.ObjectName, e.Field));
        // EndsWith also makes sure that nothing follows the chain and that no link is missing
        // between "in a circle: " and the first key.
        Assert.EndsWith("in a circle: " + chain, e.Message);
    }

    [Fact]
    public void Unknown_nested_template_names_the_object_and_field()
    {
        // No ghost.json is written. The error belongs to the template that mentions the key, so
        // the file expected is hero.json and the object is the child holding the reference.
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
        // No content file refers to this key, so File holds the "test" that Instantiate passes as
        // the asker. The path looked for can then be found only in the message.
        Assert.Equal("test", e.File);
        Assert.Contains("templates/ghost.json", e.Message);
    }

    [Fact]
    public void A_template_the_game_itself_asks_for_is_named_as_the_file_looked_for()
    {
        // GetTemplate is called without saying who asks, so the missing file itself takes that
        // place. The key contains a slash, which must be kept in the reported path. The probe's
        // assembly isn't needed, as no component is ever read.
        var e = Assert.Throws<ContentException>(() => new ContentLibrary(_root).GetTemplate("level/ghost"));
        Assert.Equal(("templates/level/ghost.json", null, null), (e.File, e.ObjectName, e.Field));
        Assert.StartsWith("content error in templates/level/ghost.json: ", e.Message);
    }

    /// <summary>
    /// Both states use sprites found in the sheet "hero". In the rows that misspell the sheet, the
    /// animation file is therefore correct and the error has to point to the component's "sheet"
    /// field.
    /// </summary>
    const string GoodAnim = """{"states":{"idle":{"sprite":"idle"},"run":{"sprite":"run"}}}""";

    /// <summary>
    /// Entries give full relative paths and not template keys, because animation files lie outside
    /// the templates folder. For an animation state, the object expected is the state's name,
    /// "jump", and the file is the animation's own. A sprite changed through "overrides" is
    /// reported in the file that places the template, and not in sign.json, whose own sprite
    /// exists.
    /// </summary>
    public static TheoryData<string, string[], string, string?, string?> UnknownSprites => new()
    {
        // case, files as "path=json" (the first template is built), file named, object named, field named; the sprites are hero/idle and hero/run
        { "a sprite renderer's", ["templates/hero.json={\"name\":\"Hero\",\"components\":[{\"type\":\"SpriteRenderer\",\"sprite\":\"hero/jmup\"}]}"],
            "templates/hero.json", "Hero", "SpriteRenderer.sprite" },
        { "a sprite renderer's in the base", ["templates/hero.json={\"base\":\"body\",\"name\":\"Hero\"}", "templates/body.json={\"name\":\"Body\",\"components\":[{\"type\":\"SpriteRenderer\",\"sprite\":\"hero/jmup\"}]}"],
            "templates/body.json", "Hero", "SpriteRenderer.sprite" },
        { "a button's pressed one", ["templates/hero.json={\"name\":\"Key\",\"components\":[{\"type\":\"Button\",\"pressedSprite\":\"hero/down\"}]}"],
            "templates/hero.json", "Key", "Button.pressedSprite" },
        { "set where a template is placed", ["templates/hero.json={\"name\":\"Hero\",\"children\":[{\"template\":\"sign\",\"overrides\":{\"SpriteRenderer.sprite\":\"hero/jmup\"}}]}",
                "templates/sign.json={\"name\":\"Sign\",\"components\":[{\"type\":\"SpriteRenderer\",\"sprite\":\"hero/idle\"}]}"],
            "templates/hero.json", "Sign", "SpriteRenderer.sprite" },
        { "an animation state's", ["templates/hero.json={\"name\":\"Hero\",\"components\":[{\"type\":\"Animator\",\"controller\":\"anim/bad\",\"sheet\":\"hero\"}]}",
                "anim/bad.json={\"states\":{\"idle\":{\"sprite\":\"idle\"},\"jump\":{\"sprite\":\"jmup\"}}}"],
            "anim/bad.json", "jump", "sprite" },
        { "an animator's sheet", ["templates/hero.json={\"name\":\"Hero\",\"components\":[{\"type\":\"Animator\",\"controller\":\"anim/good\",\"sheet\":\"hreo\"}]}", "anim/good.json=" + GoodAnim],
            "templates/hero.json", "Hero", "Animator.sheet" },
        { "an animator's sheet given in the base", ["templates/hero.json={\"base\":\"body\",\"components\":[{\"type\":\"Animator\",\"controller\":\"anim/good\"}]}",
                "templates/body.json={\"name\":\"Body\",\"components\":[{\"type\":\"Animator\",\"sheet\":\"hreo\"}]}", "anim/good.json=" + GoodAnim],
            "templates/body.json", "Body", "Animator.sheet" },
    };

    [Theory]
    [MemberData(nameof(UnknownSprites))]
    public void A_sprite_that_does_not_exist_is_reported_where_it_is_named(string name, string[] files, string file, string? obj, string? field)
    {
        foreach (var f in files)
        {
            // The split is again at the first '='. The path part already has its folder and
            // extension, so Write, which adds both, can't be used here.
            var eq = f.IndexOf('=');
            var path = Path.Combine(_root, f[..eq]);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, f[(eq + 1)..]);
        }
        // These two keys are the only sprites known, so "hero/jmup", "hero/down" and anything in
        // the sheet "hreo" must be refused.
        var sprites = new Rendering.SpriteLibrary();
        sprites.Add(new Rendering.SpriteInfo { Key = "hero/idle" });
        sprites.Add(new Rendering.SpriteInfo { Key = "hero/run" });
        // The sprite library is set as the content library is made, before any template is read.
        // The helper Instantiate leaves it unset, which is why this test builds its own.
        var lib = new ContentLibrary(_root, typeof(ContentProbe).Assembly) { Sprites = sprites };
        // Loading and building sit in the same lambda, so the test doesn't depend on which of the
        // two steps finds the unknown sprite.
        var e = Assert.Throws<ContentException>(() => lib.GetTemplate("hero", "test").Instantiate(_rt, Vector3.Zero));
        Assert.True((file, obj, field) == (e.File, e.ObjectName, e.Field), name + ": " + e.Message);
    }
}
