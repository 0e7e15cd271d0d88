/*
 * Pins down the text format of sprite sheets and how ArtLoader turns it into pixels. One test
 * reads a valid sheet in full, two feed in broken or oversized ones and check the
 * ContentException, and the last lays sprites out as an atlas. Sheets are written inline and
 * parsed from strings, so the path passed along matters only for the sheet's name and for error
 * messages.
 */
using Skyhop.Engine.Assets;
using Skyhop.Engine.Content;

namespace Skyhop.Engine.Tests.Assets;

public class ArtLoaderTests
{
    /// <summary>
    /// Between them the two sprites cover a comment after a value, a colour with and without alpha,
    /// explicit settings against defaults, and frames with and without a 'frame:' line.
    /// </summary>
    const string Tiny = """
        # a tiny sheet
        palette:
          k #102030       # outline
          r #ff000080

        sprite: blink
          fps: 6
          loop: no
          pivot: 1 0.5
        frame:
          k.
          .r
        frame:
          ..
          rk

        sprite: dot
          r
        """;

    [Fact]
    public void Parses_palette_sprites_frames_and_settings()
    {
        var sheet = ArtLoader.Parse(Tiny, Path.Combine("art", "tiny.art"));

        // The name is the file name without its folder or extension.
        Assert.Equal("tiny", sheet.Name);
        Assert.Equal(["blink", "dot"], sheet.SpriteNames);

        var blink = sheet.Sprites["blink"];
        Assert.Equal((2, 2, 2), (blink.Width, blink.Height, blink.Frames.Count));
        Assert.Equal((6f, false, 1f, 0.5f), (blink.Fps, blink.Loop, blink.PivotX, blink.PivotY));
        // Pixels read as RRGGBBAA, and a colour given with six digits gets full alpha: #102030
        // becomes 102030FF.
        Assert.Equal(0x102030FFu, blink.Frames[0].GetPixel(0, 0));
        Assert.Equal(0u, blink.Frames[0].GetPixel(1, 0));
        Assert.Equal(0xFF000080u, blink.Frames[0].GetPixel(1, 1));
        // GetPixel takes x, then y: the second frame's lower row is "rk", so x 0, y 1 is the
        // half-transparent red.
        Assert.Equal(0xFF000080u, blink.Frames[1].GetPixel(0, 1));
        // The bytes lie in the order R, G, B, A whatever the machine's byte order.
        Assert.Equal([0x10, 0x20, 0x30, 0xFF], blink.Frames[0].Rgba[..4]);

        // One-frame sprite without a 'frame:' line gets the defaults: looping, bottom-centre pivot.
        var dot = sheet.Sprites["dot"];
        Assert.Single(dot.Frames);
        Assert.Equal((ArtLoader.DefaultFps, true, 0.5f, 1f), (dot.Fps, dot.Loop, dot.PivotX, dot.PivotY));
    }

    [Theory]
    [InlineData("sprite: a\nk\n", "a", 2, "unknown palette character 'k'")]
    [InlineData("palette:\n  k #000000\nsprite: a\nkk\nk\n", "a", 5, "ragged row")]
    [InlineData("palette:\n  k #000000\nsprite: a\nframe:\nkk\nframe:\nk\n", "a", 6, "all frames of a sprite have one size")]
    [InlineData("palette:\n  k #000000\nsprite: a\nk\nsprite: a\nk\n", "a", 5, "duplicate sprite name")]
    [InlineData("palette:\n  k #00000\n", null, 2, "bad colour")]
    [InlineData("palette:\n  k #000000\n  k #ffffff\n", null, 3, "defined twice")]
    [InlineData("palette:\n  . #000000\n", null, 2, "always transparent")]
    [InlineData("fps: 4\n", null, 1, "outside a sprite")]
    [InlineData("sprite: a\n  speed: 4\n.\n", "a", 2, "unknown setting 'speed'")]
    [InlineData("sprite: a\n  fps: fast\n.\n", "a", 2, "fps must be a positive number")]
    [InlineData("sprite: a\n  pivot: 3\n.\n", "a", 2, "pivot must be two numbers")]
    [InlineData("sprite: a\n  fps: 3\nsprite: b\n.\n", "a", 1, "no frames")]
    [InlineData("sprite: a\nframe:\nframe:\n.\n", "a", 2, "empty frame")]
    [InlineData("..\n", null, 1, "outside a sprite")]
    public void Bad_sheets_name_the_file_sprite_and_line(string text, string? sprite, int line, string problem)
    {
        var e = Assert.Throws<ContentException>(() => ArtLoader.Parse(text, "bad.art"));
        Assert.Equal("bad.art", e.File);
        Assert.Equal(sprite, e.ObjectName);
        Assert.StartsWith($"line {line}: ", e.Problem);
        Assert.Contains(problem, e.Problem);
    }

    /// <summary>
    /// The first three cases go one past a limit. The last keeps each frame within its limit and
    /// exceeds the total: three sprites of 1048576 pixels make 3145728, where 2097152 allows
    /// exactly two.
    /// </summary>
    public static TheoryData<string, string, string> TooLarge()
    {
        static string Rows(int w, int h) => string.Concat(Enumerable.Repeat(new string('.', w) + "\n", h));
        return new()
        {
            // case, sheet, problem
            { "a row 1025 pixels wide", "sprite: a\n" + Rows(1025, 1), "a frame is at most 1024 x 1024 pixels" },
            { "a frame 1025 rows high", "sprite: a\n" + Rows(1, 1025), "a frame is at most 1024 x 1024 pixels" },
            { "257 frames", "sprite: a\n" + string.Concat(Enumerable.Repeat("frame:\n.\n", 257)), "a sprite has at most 256 frames" },
            { "three 1024 x 1024 sprites", string.Concat(Enumerable.Range(0, 3).Select(i => "sprite: s" + i + "\n" + Rows(1024, 1024))), "the sheet holds more than 2097152 pixels" },
        };
    }

    [Theory]
    [MemberData(nameof(TooLarge))]
    public void Sheets_too_large_for_a_texture_are_limit_errors(string name, string text, string problem)
    {
        var e = Assert.Throws<ContentException>(() => ArtLoader.Parse(text, "art/big.art"));
        // The case name serves as the failure message, since the sheet text is far too long to
        // tell the cases apart.
        Assert.True(e.File == "art/big.art", name);
        Assert.Contains(problem, e.Problem);
    }

    [Fact]
    public void Atlas_uses_the_largest_cell_and_sits_smaller_frames_bottom_centre()
    {
        var sheet = ArtLoader.Parse("""
            palette:
              a #ff0000
              b #00ff00
            sprite: big
              aaaa
              aaaa
              aaaa
            sprite: small
              bb
            sprite: third
              a
            """, "s.art");

        // The names are given in a different order from the sheet, so the cells must follow the
        // list and not the file.
        var img = ArtLoader.Atlas(sheet, ["small", "big", "third"], 2, out int tw, out int th);

        // The cell takes its size from "big", 4 x 3. "small" is 2 x 1, so it starts at x (4 - 2) /
        // 2 = 1 and y 3 - 1 = 2, which the pixel checks below rely on.
        Assert.Equal((4, 3), (tw, th));
        Assert.Equal((8, 6), (img.Width, img.Height)); // 2 columns, 2 rows
        Assert.Equal(0u, img.GetPixel(0, 2));
        Assert.Equal(0x00FF00FFu, img.GetPixel(1, 2)); // "small" in cell 0, bottom row, centred
        Assert.Equal(0x00FF00FFu, img.GetPixel(2, 2));
        Assert.Equal(0u, img.GetPixel(1, 1));
        Assert.Equal(0xFF0000FFu, img.GetPixel(4, 0)); // "big" fills cell 1
        Assert.Equal(0xFF0000FFu, img.GetPixel(1, 5)); // "third" wraps to row 2: x (4-1)/2, bottom row
        Assert.Equal(0u, img.GetPixel(2, 5));
        Assert.Equal(0u, img.GetPixel(5, 5)); // the fourth cell stays empty
        // A name the sheet does not have is a content error, not an empty cell.
        Assert.Throws<ContentException>(() => ArtLoader.Atlas(sheet, ["nope"], 1, out _, out _));
    }
}
