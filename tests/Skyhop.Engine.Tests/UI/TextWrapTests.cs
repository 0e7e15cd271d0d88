using Skyhop.Engine.UI;

namespace Skyhop.Engine.Tests.UI;

public class TextWrapTests
{
    // A font whose every character is 10 units wide.
    static float Mono(string s) => s.Length * 10f;

    public static TheoryData<string, float, string[]> Cases => new()
    {
        // text, width, lines
        { "", 100, [""] },
        { "hello", 100, ["hello"] },
        { "one two three", 70, ["one two", "three"] },                 // "one two" is exactly 70: fits
        { "one two three", 69, ["one", "two", "three"] },
        { "  spaced   out  ", 100, ["spaced out"] },                   // runs of spaces are one break
        { "first\nsecond line", 100, ["first", "second", "line"] },    // the text's own breaks stay
        { "a\n\nb", 100, ["a", "", "b"] },
        { "abcdefghij go", 40, ["abcd", "efgh", "ij", "go"] },         // a word wider than the line is cut
        { "x", 5, ["x"] },                                             // one character always makes progress
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Lines_fit_the_width_breaking_at_spaces_and_line_breaks(string text, float width, string[] expected)
    {
        var lines = new List<string>();
        TextWrap.Lines(text, width, Mono, lines);
        Assert.Equal(expected, lines);
    }

    public static TheoryData<string, float, string> Cuts => new()
    {
        // text, width, the line drawn
        { "hello", 50, "hello" },                 // exactly as wide as the box: whole
        { "hello world", 100, "hello w..." },     // just as wide as the box
        { "hello world", 90, "hello..." },        // no space before the mark
        { "abcdefghij", 60, "abc..." },
        { "abcdefghij", 30, "..." },              // room for the mark only
        { "abcdefghij", 20, "" },                 // not even that
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_cut_line_keeps_as_much_of_its_start_as_fits_with_the_mark(string text, float width, string expected)
    {
        var line = TextWrap.Cut(text, width, Mono);
        Assert.Equal(expected, line);
        Assert.True(Mono(line) <= width);
    }
}
