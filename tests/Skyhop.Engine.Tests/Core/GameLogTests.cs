namespace Skyhop.Engine.Tests.Core;

public class GameLogTests
{
    [Fact]
    public void A_line_repeated_in_a_row_is_written_once_and_its_count_follows()
    {
        var log = new GameLog();
        var written = new List<string>();
        log.Sink = written.Add;
        foreach (var line in new[] { "a", "a", "a", "b", "a", "c", "c" }) log.Write(line);
        Assert.Equal(["a", "(the line above came 2 more times)", "b", "a", "c"], written);
        log.Flush(); // at exit: the count still waiting
        log.Flush();
        log.Write("c"); // after a flush the same line is news again
        Assert.Equal(["a", "(the line above came 2 more times)", "b", "a", "c", "(the line above came 1 more time)", "c"], written);
        Assert.Equal(written, log.Recent);
    }
}
