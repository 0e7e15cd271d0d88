/*
 * Checks how command-line arguments become an Options value, and how the content folder is found.
 * Each test works under its own temporary root, and the Parse helper hands Options a program,
 * current and data folder below it, so results do not depend on the machine's real folders. Good
 * input is compared property by property, while bad input must throw a CommandLineException whose
 * message is a single line ending in the usage.
 */
using Skyhop.Desktop;
using Skyhop.Engine;

namespace Skyhop.Desktop.Tests;

public sealed class OptionsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so folders made by one case cannot be found
    /// by the content search of another.
    /// </summary>
    readonly string _root = Directory.CreateTempSubdirectory("skyhop-options-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// These are only paths: none of the three folders exists until a test creates it, which lets
    /// the content tests decide what the search can find.
    /// </summary>
    Options Parse(params string[] args) =>
        Options.Parse(args, Path.Combine(_root, "bin"), Path.Combine(_root, "cwd"), Path.Combine(_root, "data"));

    [Fact]
    public void Defaults_when_nothing_is_given()
    {
        var o = Parse();
        Assert.Equal(0, o.Scene);
        // Null means the option was not given, which differs from a given zero: '--fps=0' is
        // accepted and yields 0.
        Assert.Null(o.Frames);
        Assert.Null(o.CaptureFps);
        Assert.Null(o.Fps);
        Assert.Null(o.InputFile);
        Assert.Null(o.ScreenshotFile);
        Assert.Null(o.ReportFile);
        Assert.Null(o.TraceFile);
        Assert.False(o.Headless);
        Assert.False(o.Help);
        Assert.Equal(Path.Combine(_root, "data"), o.DataDir);
        // The path alone cannot tell a default from a folder the user named, so this flag carries
        // the difference.
        Assert.False(o.DataDirGiven);
        Assert.Equal((1280, 720), (o.WindowWidth, o.WindowHeight));
    }

    [Fact]
    public void Every_option_in_both_spellings()
    {
        // Values come both as the next argument and after '='. The window is taller than wide, so
        // swapping width and height would show.
        var o = Parse("--scene", "3", "--frames=600", "--capture-fps", "60", "--fps=0", "--input", "a.txt", "--headless",
            "--screenshot=shot.png", "--report", "r.json", "--trace=t.jsonl", "--data-dir", "d", "--content=c", "--window", "720x1280");
        Assert.Equal(3, o.Scene);
        Assert.Equal(600, o.Frames);
        Assert.Equal(60, o.CaptureFps);
        Assert.Equal(0, o.Fps);
        Assert.Equal("a.txt", o.InputFile);
        Assert.True(o.Headless);
        Assert.Equal("shot.png", o.ScreenshotFile);
        Assert.Equal("r.json", o.ReportFile);
        Assert.Equal("t.jsonl", o.TraceFile);
        // A relative path is kept as typed, not joined to the current folder given to Parse.
        Assert.Equal("d", o.DataDir);
        Assert.True(o.DataDirGiven);
        Assert.Equal("c", o.ContentDir);
        Assert.True(o.ContentDirGiven);
        Assert.Equal((720, 1280), (o.WindowWidth, o.WindowHeight));
    }

    [Theory]
    [InlineData("-h")]
    [InlineData("--help")]
    public void Help_flag_asks_for_the_usage(string flag) => Assert.True(Parse(flag).Help);

    /// <summary>
    /// The first value of a row is the expected message and the rest is the command line. A
    /// following '--headless' does not count as the value of '--input', yet '-1' is taken as the
    /// value of '--scene' and then fails its range. 99999999999 does not fit an int and gets the
    /// same message as a malformed number. For '--window', 639x720 and 1280x359 each miss one
    /// minimum by a single pixel, and 99999x600 is refused although it is above both.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--foo'", "--foo")]
    [InlineData("unknown option '-x'", "-x")]
    [InlineData("unexpected argument 'level2'", "level2")]
    [InlineData("option '--scene' needs a value", "--scene")]
    [InlineData("option '--input' needs a value", "--input", "--headless")]
    [InlineData("option '--report' needs a value", "--report=")]
    [InlineData("option '--scene' wants a whole number >= 0, got '-1'", "--scene", "-1")]
    [InlineData("option '--scene' wants a whole number >= 0, got 'two'", "--scene", "two")]
    [InlineData("option '--frames' wants a whole number >= 1, got '0'", "--frames", "0")]
    [InlineData("option '--frames' wants a whole number >= 1, got '99999999999'", "--frames", "99999999999")]
    [InlineData("option '--capture-fps' wants a whole number >= 1, got '1.5'", "--capture-fps", "1.5")]
    [InlineData("option '--capture-fps' wants a whole number >= 1, got '+5'", "--capture-fps=+5")]
    [InlineData("option '--fps' wants a whole number >= 0, got '-1'", "--fps=-1")]
    [InlineData("option '--scene' given more than once", "--scene", "1", "--scene=2")]
    [InlineData("option '--headless' given more than once", "--headless", "--headless")]
    [InlineData("option '--headless' takes no value", "--headless=yes")]
    [InlineData("option '--window' wants WIDTHxHEIGHT in pixels, at least 640x360, got '1280'", "--window", "1280")]
    [InlineData("option '--window' wants WIDTHxHEIGHT in pixels, at least 640x360, got '100x100'", "--window", "100x100")]
    [InlineData("option '--window' wants WIDTHxHEIGHT in pixels, at least 640x360, got '320x180'", "--window", "320x180")]
    [InlineData("option '--window' wants WIDTHxHEIGHT in pixels, at least 640x360, got '639x720'", "--window", "639x720")]
    [InlineData("option '--window' wants WIDTHxHEIGHT in pixels, at least 640x360, got '1280x359'", "--window", "1280x359")]
    [InlineData("option '--window' wants WIDTHxHEIGHT in pixels, at least 640x360, got '800X600'", "--window=800X600")]
    [InlineData("option '--window' wants WIDTHxHEIGHT in pixels, at least 640x360, got '99999x600'", "--window", "99999x600")]
    [InlineData("option '--replay' cannot be used with '--input'", "--replay", "a.run", "--input", "a.input")]
    [InlineData("option '--replay' cannot be used with '--scene'", "--replay", "a.run", "--scene", "2")]
    [InlineData("option '--verify' cannot be used with '--replay'", "--verify", "a.run", "--replay", "b.run")]
    [InlineData("option '--verify' cannot be used with '--record'", "--verify", "a.run", "--record", "b.run")]
    public void Bad_command_lines_give_one_line_messages(string what, params string[] args)
    {
        var e = Assert.Throws<CommandLineException>(() => Parse(args));
        // The whole message is compared, so a change to its wording or to the usage suffix must be
        // matched here.
        Assert.Equal("skyhop: " + what + " (usage: " + Options.UsageLine + ")", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Control_characters_in_an_argument_do_not_break_the_line()
    {
        // The unknown option's name is quoted in the message, so a raw newline in it would split
        // the error over two lines.
        var e = Assert.Throws<CommandLineException>(() => Parse("--sc\nene"));
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Content_prefers_the_folder_next_to_the_program()
    {
        Directory.CreateDirectory(Path.Combine(_root, "bin", "content"));
        // Both candidates exist, so the result shows precedence and not merely that a folder was
        // found.
        Directory.CreateDirectory(Path.Combine(_root, "cwd", "content"));
        Assert.Equal(Path.Combine(_root, "bin", "content"), Parse().ContentDir);
    }

    [Fact]
    public void Content_else_the_first_one_walking_up_from_the_current_folder()
    {
        // The search starts two levels below 'cwd' and passes 'b' and 'a', which have no content
        // folder. One also lies further up in the root, so the test shows that the nearest wins.
        // Nothing is created under 'bin', which would otherwise come first.
        var deep = Path.Combine(_root, "cwd", "a", "b");
        Directory.CreateDirectory(deep);
        Directory.CreateDirectory(Path.Combine(_root, "cwd", "content"));
        Directory.CreateDirectory(Path.Combine(_root, "content"));
        Assert.Equal(Path.Combine(_root, "cwd", "content"), Options.FindContentDir(Path.Combine(_root, "bin"), deep));
    }

    [Fact]
    public void Usage_text_lists_every_option()
    {
        // This list is kept by hand, so a new option is checked only once it is added here.
        // '--capture-fps' cannot stand in for '--fps', because only one dash precedes its 'fps'.
        foreach (var name in new[] { "--scene", "--frames", "--fps", "--capture-fps", "--input", "--headless", "--screenshot",
                     "--report", "--trace", "--window", "--data-dir", "--content", "--help" })
            Assert.Contains(name, Options.UsageText);
    }
}
