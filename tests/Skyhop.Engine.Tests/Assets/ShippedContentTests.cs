/*
 * Checks the shipped art and sound folders against what the game expects of them. ContentDir finds
 * the content folder, two lazy fields load all art and all sounds once, and the tests share those
 * results without changing them. Sprites and SoundNames list the required assets, one theory case
 * each, for existence, size, frame count and loudness. Other tests look at pixels, such as feet on
 * the bottom row and background edges that meet. One test works the other way round: it walks the
 * content's JSON and reports recipes that nothing plays.
 */
using System.Text.Json.Nodes;
using Skyhop.Engine.Assets;

namespace Skyhop.Engine.Tests.Assets;

/// <summary>The art and sounds in content/ load, and every sprite and sound the game asks for is there.</summary>
public class ShippedContentTests
{
    /// <summary>
    /// Climbs from the test binary's folder towards the root and returns the first "content/sub" it
    /// meets, so the tests run from whatever build output folder lies below the repository. The
    /// nearest match wins. When the root's parent is null the loop ends and the search throws.
    /// </summary>
    internal static string ContentDir(string sub)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content", sub);
            if (Directory.Exists(c)) return c;
        }
        throw new DirectoryNotFoundException("content/" + sub + " not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Loaded on first use and then shared by the tests of this class. Lazy also keeps an exception
    /// from its factory, so one file that fails to load fails each test that reads this field, not
    /// just the case for that file.
    /// </summary>
    static readonly Lazy<IReadOnlyDictionary<string, SpriteSheetArt>> Art = new(() => ArtLoader.LoadFolder(ContentDir("art")));
    static readonly Lazy<IReadOnlyDictionary<string, SoundData>> Sounds = new(() => SoundSynth.LoadFolder(ContentDir("sounds")));

    /// <summary>
    /// One row is one test case. The sizes are exact, while the frame count may lie anywhere from
    /// min to max, so an animation can gain or lose frames within its range without a change here.
    /// </summary>
    public static TheoryData<string, int, int, int, int> Sprites()
    {
        // sheet/sprite, width, height, min frames, max frames
        var d = new TheoryData<string, int, int, int, int>();
        // Each of the five heroes, hero0 to hero4, must have the same seven sprites, which gives
        // 35 cases. A sixth hero needs this bound raised, and the one in
        // Heroes_stand_on_the_bottom_row too.
        for (int h = 0; h < 5; h++)
        {
            var s = "hero" + h + "/";
            d.Add(s + "idle", 16, 16, 2, 4);
            d.Add(s + "run", 16, 16, 4, 6);
            d.Add(s + "jump", 16, 16, 1, 2);
            d.Add(s + "fall", 16, 16, 1, 2);
            d.Add(s + "die", 16, 16, 3, 4);
            d.Add(s + "win", 16, 16, 2, 2);
            d.Add(s + "portrait", 24, 24, 1, 1);
        }
        // Terrain tiles are named by number, t0 to t23, so a gap in the numbering shows up as a
        // missing sprite.
        for (int t = 0; t < 24; t++) d.Add("terrain/t" + t, 16, 16, 1, 1);
        d.Add("bg/sky", 32, 180, 1, 1);
        d.Add("bg/clouds", 256, 64, 1, 1);
        d.Add("bg/mountains", 256, 96, 1, 1);
        d.Add("bg/hills", 256, 80, 1, 1);
        d.Add("bg/trees", 256, 64, 1, 1);
        d.Add("props/coin", 12, 12, 6, 6);
        d.Add("props/sparkle", 8, 8, 4, 4);
        d.Add("props/flag_down", 16, 32, 1, 1);
        d.Add("props/flag_up", 16, 32, 2, 2);
        d.Add("props/spikes", 16, 16, 1, 1);
        d.Add("props/water_top", 16, 16, 2, 4);
        d.Add("props/water", 16, 16, 1, 4);
        d.Add("props/splash", 16, 16, 4, 4);
        d.Add("props/gate", 32, 48, 1, 4);
        d.Add("props/crate", 16, 16, 1, 1);
        d.Add("props/debris", 8, 8, 2, 2);
        d.Add("props/dust", 8, 8, 3, 3);
        d.Add("props/leaf", 6, 6, 2, 2);
        d.Add("props/blade", 4, 8, 1, 1);
        // The three enemies share their animation names and frame ranges. Only the height differs:
        // 14 for spiky, 12 for slime and bat.
        foreach (var e in new[] { "slime", "spiky", "bat" })
        {
            d.Add(e + "/idle", 16, e == "spiky" ? 14 : 12, 2, 4);
            d.Add(e + "/walk", 16, e == "spiky" ? 14 : 12, 2, 4);
            d.Add(e + "/hurt", 16, e == "spiky" ? 14 : 12, 2, 4);
            d.Add(e + "/die", 16, e == "spiky" ? 14 : 12, 3, 6);
        }
        d.Add("blocks/platform", 48, 12, 1, 1);
        d.Add("blocks/flyer", 48, 13, 2, 4);
        d.Add("blocks/riser", 32, 12, 1, 4);
        d.Add("blocks/switch", 16, 16, 1, 1);
        d.Add("blocks/switch_on", 16, 16, 1, 1);
        d.Add("blocks/door", 16, 48, 1, 1);
        d.Add("blocks/bridge", 16, 16, 1, 1);
        d.Add("blocks/bridge_ghost", 16, 16, 1, 1);
        d.Add("hazards/arm", 16, 48, 1, 1);
        d.Add("hazards/post", 16, 24, 1, 1);
        d.Add("hazards/clock_pad", 16, 10, 1, 1);
        d.Add("hazards/clock", 16, 16, 1, 1);
        d.Add("guide/idle", 16, 20, 2, 8);
        foreach (var n in new[] { "portrait", "portrait_happy", "portrait_worried" }) d.Add("guide/" + n, 24, 24, 1, 1);
        foreach (var n in new[] { "ring", "ring_pressed" }) d.Add("ui/" + n, 48, 48, 1, 1);
        d.Add("ui/knob", 24, 24, 1, 1);
        d.Add("ui/jump", 32, 32, 1, 1);
        d.Add("ui/jump_pressed", 32, 32, 1, 1);
        d.Add("ui/panel", 24, 24, 1, 1);
        d.Add("ui/button", 24, 16, 1, 1);
        d.Add("ui/button_pressed", 24, 16, 1, 1);
        d.Add("ui/coin_icon", 12, 12, 1, 1);
        d.Add("ui/timer", 24, 24, 1, 1);
        foreach (var n in new[] { "pause", "sound_on", "sound_off", "reload", "home", "next", "play", "star" }) d.Add("ui/" + n, 16, 16, 1, 1);
        return d;
    }

    [Theory]
    [MemberData(nameof(Sprites))]
    public void Every_sprite_the_game_uses_exists_with_its_size(string reference, int w, int h, int minFrames, int maxFrames)
    {
        var s = ArtLoader.Find(Art.Value, reference);
        // Comes before the size checks because they read s. A missing sprite then fails with its
        // name rather than with a null reference.
        Assert.True(s != null, reference + " is missing");
        Assert.Equal((w, h), (s.Width, s.Height));
        Assert.InRange(s.Frames.Count, minFrames, maxFrames);
        // Rgba holds four bytes a pixel with alpha last, so indexes 3, 7, 11 and so on are the
        // alphas. One that is not 0 is enough; a frame that is wholly transparent fails.
        Assert.All(s.Frames, f => Assert.Contains(f.Rgba.Where((_, i) => i % 4 == 3), a => a != 0));
    }

    /// <summary>
    /// "die" and "portrait" are left out, so those two may leave the bottom row empty.
    /// </summary>
    [Theory]
    [InlineData("idle"), InlineData("run"), InlineData("jump"), InlineData("fall"), InlineData("win")]
    public void Heroes_stand_on_the_bottom_row(string anim)
    {
        for (int h = 0; h < 5; h++) AssertFeetOnBottomRow("hero" + h, anim);
    }

    [Theory]
    [InlineData("slime"), InlineData("spiky"), InlineData("bat")]
    public void Enemies_stand_on_the_bottom_row(string sheet)
    {
        foreach (var anim in new[] { "idle", "walk", "hurt", "die" }) AssertFeetOnBottomRow(sheet, anim);
    }

    /// <summary>
    /// Looks at each frame, not just the first, since a single frame drawn one pixel too high would
    /// make the figure hop while it plays. The message counts frames from 1.
    /// </summary>
    static void AssertFeetOnBottomRow(string sheet, string anim)
    {
        var s = Art.Value[sheet].Sprites[anim];
        for (int f = 0; f < s.Frames.Count; f++)
        {
            var img = s.Frames[f];
            // The low byte of GetPixel is taken as the alpha. One covered pixel anywhere in row
            // Height - 1 counts as touching.
            bool feet = Enumerable.Range(0, img.Width).Any(x => (img.GetPixel(x, img.Height - 1) & 0xFF) != 0);
            Assert.True(feet, $"{sheet}/{anim} frame {f + 1} does not touch the bottom row");
        }
    }

    [Fact]
    public void Background_layers_wrap_left_to_right()
    {
        // The rightmost column continues into the leftmost: rows covered on one edge are covered on the other.
        foreach (var name in new[] { "mountains", "hills", "trees" })
        {
            var img = Art.Value["bg"].Sprites[name].Frames[0];
            // Counts rows down from the top to the first covered pixel of column x. First throws
            // when a column is empty, so a layer with a bare left or right edge fails as well.
            int Top(int x) => Enumerable.Range(0, img.Height).First(y => (img.GetPixel(x, y) & 0xFF) != 0);
            // Allows a step of two rows at the seam: tops at 40 and 42 pass, 40 and 43 fail.
            Assert.InRange(Math.Abs(Top(0) - Top(img.Width - 1)), 0, 2);
        }
    }

    /// <summary>
    /// The sounds held to the level, length and offset checks below. A new recipe gets those checks
    /// only once its name is added here.
    /// </summary>
    public static TheoryData<string> SoundNames() =>
    [
        "jump", "land", "step", "coin", "checkpoint", "hurt", "die", "splash", "win",
        "click", "revive", "break", "advert", "pause", "music",
        "stomp", "enemy_hurt", "poof", "block_start", "turn", "switch", "talk", "tick", "alarm",
    ];

    [Theory]
    [MemberData(nameof(SoundNames))]
    public void Every_sound_exists_is_audible_never_clips_and_carries_no_offset(string name)
    {
        Assert.True(Sounds.Value.TryGetValue(name, out var s), name + " is missing");
        Assert.Equal(44100, s.SampleRate);
        Assert.InRange(s.Duration, 0.01f, 20f);
        // The cast to int matters: Math.Abs on a short throws for -32768, which has no positive
        // short.
        int peak = s.Samples.Max(v => Math.Abs((int)v));
        double rms = Math.Sqrt(s.Samples.Average(v => (double)v * v)) / short.MaxValue;
        // The lower bound is about 9% of full scale. The upper one is the synth's own headroom,
        // with 1 added because the product is cut to a whole number.
        Assert.InRange(peak, 3000, (int)(short.MaxValue * SoundSynth.Headroom) + 1);
        // Peak alone would pass a lone click in a long silence; the root mean square needs lasting
        // level. The limit of 0.02 is about 655 in sample units.
        Assert.True(rms > 0.02, $"{name} is nearly silent (rms {rms:0.000})");
        // An offset is inaudible, but it takes headroom from the mix and thumps where the sound stops.
        Assert.InRange(SoundSynthTests.Offset(s.Samples), -0.005, 0.005);
    }

    /// <summary>Sounds the game's code plays by name rather than through a hook in the content.</summary>
    static readonly string[] PlayedByCode = ["advert"];

    /// <summary>
    /// Gathers the names that are played and subtracts them from the recipes that were loaded. It
    /// reports only unused recipes; a name that is played but has no recipe goes unnoticed here.
    /// </summary>
    [Fact]
    public void Every_sound_recipe_is_played_by_something()
    {
        // What content plays: the argument of every SoundPlayer.Play binding and every "music" field, in the
        // templates, the scene list and the maps' properties (where a hook's bindings are a text holding the list).
        var played = new HashSet<string>(PlayedByCode);
        // Visits a JSON tree depth first and adds to played as it goes. Null nodes and plain
        // values match no case and end the descent.
        void Walk(JsonNode? n)
        {
            switch (n)
            {
                case JsonObject o:
                    // A binding counts only if its "arg" is a plain value. A missing member reads
                    // as null and matches nothing.
                    if (o["call"]?.ToString() == "SoundPlayer.Play" && o["arg"] is JsonValue a) played.Add(a.ToString());
                    if (o["music"] is JsonValue m) played.Add(m.ToString());
                    // A map property of type "string" whose text opens with a bracket is parsed
                    // and walked like the rest. Text that opens that way but is not valid JSON
                    // throws and fails the test.
                    if (o["type"]?.ToString() == "string" && o["value"]?.ToString() is { } text && text.TrimStart().StartsWith('['))
                        Walk(JsonNode.Parse(text));
                    // Goes into all members, including those of an object that matched above,
                    // because bindings can be nested at any depth.
                    foreach (var (_, v) in o) Walk(v);
                    break;
                case JsonArray arr:
                    foreach (var v in arr) Walk(v);
                    break;
            }
        }
        var content = Path.GetDirectoryName(ContentDir("sounds"))!;
        // Templates are searched through their subfolders, but levels only in the top folder, so a
        // map moved into a subfolder would no longer count as playing its sounds.
        foreach (var f in Directory.EnumerateFiles(Path.Combine(content, "templates"), "*.json", SearchOption.AllDirectories)
                     .Concat(Directory.EnumerateFiles(Path.Combine(content, "levels"), "*.tmj"))
                     .Append(Path.Combine(content, "scenes.json")))
            Walk(JsonNode.Parse(File.ReadAllText(f)));

        // Sorted so that a failure lists the unused recipes in a steady order.
        Assert.Empty(Sounds.Value.Keys.Where(k => !played.Contains(k)).Order());
    }

    [Theory]
    [InlineData("music")]
    [InlineData("music_w2")]
    public void Music_loops_for_8_to_16_seconds(string piece)
    {
        var m = Sounds.Value[piece];
        Assert.True(m.Loop);
        Assert.InRange(m.Duration, 8f, 16f);
    }
}
