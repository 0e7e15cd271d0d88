/*
 * Copies the shipped content into a temporary folder, spoils one file as a row of Faults says, and
 * runs the game on the copy for a single headless frame. The test then compares what the process
 * printed with the row's expected start and with the log.
 */
namespace Skyhop.Desktop.Tests;

/// <summary>The built program on a copy of the content with one fault: exit 1, one line on stderr, the same line in the log.</summary>
public class BadContentTests
{
    /// <summary>
    /// Expected texts are only prefixes, so some stop before a detail such as the line number. The
    /// first row puts a raw escape character in the file and expects it back spelled out as \x1b.
    /// </summary>
    public static TheoryData<string, string, string, string> Faults => new()
    {
        // case, file, the text to put in (or "A=>B": replace A with B), the line's start
        { "a sound recipe with a bad wave", "sounds/coin.sfx", "wave: square=>wave: buzz\u001b", "content error in sounds/coin.sfx, object 'low', field 'wave': line 3: unknown wave 'buzz\\x1b'" },
        { "a sound recipe too long", "sounds/jump.sfx", "layer:\n freq: 1\n duration: 1\n repeat: 1000\n every: 60\n", "content error in sounds/jump.sfx: the sound would last" },
        { "an art sheet with a stray byte", "art/props.art", "sprite: coin=>sprite: coin\n\u0000", "content error in art/props.art, object 'coin', field 'frame 1': line" },
        { "a template that includes itself", "templates/fx/sparkle.json", "{\"name\":\"Sparkle\",\"children\":[{\"template\":\"fx/sparkle\"}]}",
            "content error in templates/fx/sparkle.json, object 'fx/sparkle', field 'template': templates include each other in a circle: fx/sparkle -> fx/sparkle" },
        { "a state speed of \"fast\"", "anim/hero.json", "\"jump\": { \"sprite\": \"jump\" }=>\"jump\": { \"sprite\": \"jump\", \"speed\": \"fast\" }",
            "content error in anim/hero.json, object 'jump', field 'speed': expected a number from 0 to 100" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Bad_content_ends_in_one_line_and_the_log_has_it(string name, string file, string change, string start)
    {
        using var dir = new TempDir();
        var content = dir.File("content");
        foreach (var f in Directory.EnumerateFiles(HeadlessLevelTests.ContentDir(), "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(HeadlessLevelTests.ContentDir(), f);
            // These files are not copied, so a row cannot name one of them.
            if (rel.StartsWith("tiled-images", StringComparison.Ordinal)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(content, rel))!);
            File.Copy(f, Path.Combine(content, rel));
        }
        var path = Path.Combine(content, file);
        // Without an arrow the change becomes the whole file. For "sprite: coin=>..." the arrow is
        // at 12: the first 12 characters are sought, and each occurrence is replaced by what
        // follows from 14.
        var arrow = change.IndexOf("=>", StringComparison.Ordinal);
        var text = File.ReadAllText(path);
        File.WriteAllText(path, arrow < 0 ? change : text.Replace(change[..arrow], change[(arrow + 2)..]));
        // If the shipped file no longer held the sought text, the game would run on good content
        // and the failure would mislead.
        Assert.True(arrow < 0 || File.ReadAllText(path) != text, name + ": the change found nothing to replace");

        var r = GameProcess.Run(dir, "--headless", "--frames", "1", "--data-dir", dir.File("data"), "--content", content);

        Assert.True(r.Code == 1, name + ": " + r.Describe());
        var line = Assert.Single(r.ErrorLines);
        Assert.StartsWith(start, line);
        // Catches a stray byte from the content that is echoed raw instead of escaped.
        Assert.DoesNotContain(line, char.IsControl);
        Assert.Contains(line, File.ReadAllText(dir.File("data/skyhop.log")));
    }
}
