/*
 * Checks the shared command line parser with a made-up tool that has one flag and three options
 * with values. Parse supplies that tool's name, usage and option lists, and the tests pass only
 * arguments. Values are checked against their limits when Number or Count reads them, so a bad
 * command line may fail in parsing or in a later read.
 */
namespace Skyhop.Engine.Tests.Core;

/// <summary>The command line the game and its tools share: values are checked as they are read, and every fault is one line.</summary>
public class CommandLineTests
{
    const string Usage = "tool [--seconds S] [--scale N] [--out DIR] [--quiet]";

    static CommandLine Parse(params string[] args) => CommandLine.Parse(args, "tool", Usage, ["--quiet"], ["--seconds", "--scale", "--out"]);

    [Fact]
    public void Values_in_both_spellings_and_what_was_left_out()
    {
        var line = Parse("--seconds=0.5", "--scale", "16", "--quiet");
        Assert.Equal(0.5, line.Number("--seconds", 0.1));
        // The upper limit is included: 16 passes here, and 17 is refused below.
        Assert.Equal(16, line.Count("--scale", 1, 16));
        Assert.True(line.Has("--quiet"));
        Assert.Null(line.Text("--out"));
        // An option that was not given reads as null from Count too, with no complaint about
        // limits.
        Assert.Null(line.Count("--out", 0));
    }

    /// <summary>
    /// The first argument is the expected message, and the rest are the command line. "1,5" is
    /// there so that a decimal comma is refused whatever the machine's language. In "--out --quiet"
    /// the second option must not be swallowed as the value of the first.
    /// </summary>
    [Theory]
    [InlineData("option '--seconds' wants a number >= 0.1, got 'x'", "--seconds", "x")]
    [InlineData("option '--seconds' wants a number >= 0.1, got '-1'", "--seconds", "-1")]
    [InlineData("option '--seconds' wants a number >= 0.1, got '0.05'", "--seconds", "0.05")]
    [InlineData("option '--seconds' wants a number >= 0.1, got 'Infinity'", "--seconds", "Infinity")]
    [InlineData("option '--seconds' wants a number >= 0.1, got '1,5'", "--seconds", "1,5")]
    [InlineData("option '--scale' wants a whole number from 1 to 16, got '17'", "--scale", "17")]
    [InlineData("option '--scale' wants a whole number from 1 to 16, got '2.0'", "--scale=2.0")]
    [InlineData("option '--out' needs a value", "--out", "--quiet")]
    [InlineData("option '--quiet' takes no value", "--quiet=yes")]
    [InlineData("option '--out' given more than once", "--out", "a", "--out", "b")]
    [InlineData("unknown option '-h'", "-h")] // no --help here for -h to stand for
    [InlineData("unexpected argument 'extra'", "extra")]
    public void A_bad_command_line_is_one_line_naming_the_program_and_its_usage(string what, params string[] args)
    {
        // Parsing and both reads are inside the lambda, because faults in a value's range or form
        // depend on the limits given to Number and Count.
        var e = Assert.Throws<CommandLineException>(() =>
        {
            var line = Parse(args);
            line.Number("--seconds", 0.1);
            line.Count("--scale", 1, 16);
        });
        // Compared whole rather than in part, so program name, fault and usage must all be there
        // in this form.
        Assert.Equal("tool: " + what + " (usage: " + Usage + ")", e.Message);
    }
}
