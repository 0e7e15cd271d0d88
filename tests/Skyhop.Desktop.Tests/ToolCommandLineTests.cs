/*
 * Runs each tool as a child process with one bad argument and checks its exit code, its error
 * output and its empty standard output. Each row carries the tool, the exact start of the message
 * and the arguments, so rewording a message in a tool means changing its row here.
 */
namespace Skyhop.Desktop.Tests;

/// <summary>The benchmarks and the content tool read their command lines as the game does: a bad value exits 2 with one line, never a stack trace.</summary>
public class ToolCommandLineTests
{
    [Theory]
    [InlineData("Skyhop.Bench", "skyhop-bench: option '--seconds' wants a number >= 0.1, got 'x'", "--seconds", "x")]
    [InlineData("Skyhop.Bench", "skyhop-bench: option '--rounds' wants a whole number >= 1, got '2.5'", "--rounds", "2.5")]
    [InlineData("Skyhop.Bench", "skyhop-bench: unknown option '--second'", "--second", "3")]
    [InlineData("Skyhop.WalletBench", "skyhop-walletbench: option '--seconds' wants a number >= 0.1, got '0'", "--seconds", "0")]
    [InlineData("Skyhop.WalletBench", "skyhop-walletbench: option '--mode' wants transfers or uploads, got 'x'", "--mode", "x")]
    [InlineData("Skyhop.Tools", "skyhop-tools: option '--scale' wants a whole number from 1 to 16, got 'x'", "preview", "--out", "o", "--scale", "x", "--content", "c")]
    [InlineData("Skyhop.Tools", "skyhop-tools: option '--repeat' wants a whole number from 0 to 1000000, got '-3'", "stress", "--out", "o", "--repeat", "-3", "--content", "c")]
    public void A_bad_value_exits_two_with_one_line_naming_the_option(string tool, string message, params string[] args)
    {
        using var dir = new TempDir();
        var r = GameProcess.Run(GameProcess.Tool(tool), dir, null, [], null, args);
        Assert.True(r.Code == 2, r.Describe());
        // Single fails on a second error line and otherwise returns the only one. Just the opening
        // of the usage text is compared, so the rest of it may change freely.
        Assert.StartsWith(message + " (usage: ", Assert.Single(r.ErrorLines));
        Assert.Equal("", r.Stdout);
    }
}
