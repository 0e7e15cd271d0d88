/*
 * Writes small broken files into a temporary content folder and runs the sound, art and scene
 * loaders over it. Each case gives its files as "path=text", the file that must be blamed and a
 * piece of the message. The checks then require a bare ContentException with a relative path and
 * no raw control characters.
 */
using Skyhop.Engine.Assets;
using Skyhop.Engine.Content;

namespace Skyhop.Engine.Tests.Core;

/// <summary>
/// Errors from every kind of content file name the file as the content folder knows it, quote the file's
/// text escaped, and come as one content error (never wrapped in another exception).
/// </summary>
public sealed class ContentFolderTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("skyhop-folder-").FullName;

    public void Dispose() { try { Directory.Delete(_root, true); } catch (IOException) { } }

    void Write(string rel, string text)
    {
        var path = Path.Combine(_root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    const string GoodSound = "layer:\n freq: 440\n duration: 0.1\n";
    const string Scenes = """{"scenes":[{"name":"1","map":"levels/one.tmj"}]}""";
    /// <summary>
    /// The tileset's source is relative to the map, so "gone.tsj" in levels/one.tmj is looked for
    /// as levels/gone.tsj. The bad tileset case swaps in "t", for which it does write a file.
    /// </summary>
    const string MapWithTileset = """{"type":"map","width":1,"height":1,"tilewidth":16,"tileheight":16,"tilesets":[{"firstgid":1,"source":"gone.tsj"}],"layers":[]}""";

    /// <summary>
    /// With two bad sounds, w.sfx is expected although x.sfx is written first, so the report must
    /// not depend on the order of writing. Control characters must come out as text: the escape
    /// character appears as \x1b.
    /// </summary>
    public static TheoryData<string, string[], string, string> Cases => new()
    {
        // case, files as "path=text", the file named, a piece of the message
        { "a bad sound among good ones", ["sounds/a.sfx=" + GoodSound, "sounds/b.sfx=layer:\n wave: \u001b[2Jbuzz\u0000\n", "sounds/c.sfx=" + GoodSound],
            "sounds/b.sfx", "unknown wave '\\x1b[2Jbuzz\\x00'" },
        { "two bad sounds", ["sounds/x.sfx=tempo: 9\n", "sounds/w.sfx=layer:\n freq: 1\n duration: 1\n repeat: 1000\n every: 60\n"], "sounds/w.sfx", "a sound lasts at most 60 s" },
        { "a bad art sheet", ["art/ok.art=sprite: a\n.\n", "art/hero.art=sprite: a\n.\u001b\n"], "art/hero.art", "unknown palette character '\\x1b'" },
        { "a missing tileset", ["scenes.json=" + Scenes, "levels/one.tmj=" + MapWithTileset], "levels/one.tmj", "tileset file 'levels/gone.tsj' not found" },
        { "a bad tileset", ["scenes.json=" + Scenes, "levels/one.tmj=" + MapWithTileset.Replace("gone", "t"), "levels/t.tsj={\"name\":\"t\",\"tilewidth\":16,\"tileheight\":16,\"tilecount\":\"\\u0007\"}"],
            "levels/t.tsj", "found the string \"\\x07\"" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Errors_name_files_relative_to_the_content_folder_and_escape_quotes(string name, string[] files, string file, string piece)
    {
        foreach (var f in files) { var eq = f.IndexOf('='); Write(f[..eq], f[(eq + 1)..]); }
        // Only the loaders that have files in this case are run. Record.Exception returns null if
        // nothing is thrown, and the type check below then fails.
        var e = Record.Exception(() =>
        {
            // What start-up does: recipes are only checked, and every fault a render would meet shows here.
            if (Directory.Exists(Path.Combine(_root, "sounds"))) SoundSynth.CheckFolder(Path.Combine(_root, "sounds"));
            if (Directory.Exists(Path.Combine(_root, "art"))) ArtLoader.LoadFolder(Path.Combine(_root, "art"));
            if (File.Exists(Path.Combine(_root, "scenes.json")))
            {
                var scenes = new ContentScenes(new ContentLibrary(_root));
                scenes.Prepare(0);
            }
        });
        // The type must match exactly, so a ContentException inside another exception doesn't
        // pass.
        var ce = Assert.IsType<ContentException>(e);
        Assert.True(file == ce.File, name + ": " + ce.Message);
        Assert.StartsWith("content error in " + file, ce.Message);
        Assert.Contains(piece, ce.Message);
        Assert.DoesNotContain(_root, ce.Message);
        Assert.DoesNotContain(ce.Message, char.IsControl);
    }

    [Fact]
    public void A_file_too_large_to_be_content_is_named()
    {
        // The text is plain ASCII, one byte a character, so the file is two bytes over MaxBytes.
        // The "# " at its start accounts for those two.
        Write("sounds/huge.sfx", "# " + new string('x', (int)ContentFile.MaxBytes));
        var e = Assert.Throws<ContentException>(() => SoundSynth.LoadFolder(Path.Combine(_root, "sounds")));
        Assert.Equal("sounds/huge.sfx", e.File);
        Assert.Contains("a content file is at most", e.Problem);
    }
}
