namespace Skyhop.Engine.Tests;

/// <summary>A test missing a part of the machine is reported skipped, and under CI it fails: it never passes quietly.</summary>
public class NeedsTests
{
    [Theory]
    [InlineData(true, false, "goes on")]
    [InlineData(true, true, "goes on")]
    [InlineData(false, false, "skipped")]
    [InlineData(false, true, "failed")]
    public void A_missing_part_skips_the_test_or_fails_it_under_ci(bool present, bool underCi, string outcome)
    {
        var e = Record.Exception(() => Needs.Part(present, "Xvfb is not installed", underCi));
        Assert.Equal(outcome, e switch
        {
            null => "goes on",
            SkipException s when s.Message == "Xvfb is not installed" => "skipped",
            Xunit.Sdk.XunitException f when f.Message.StartsWith("Xvfb is not installed", StringComparison.Ordinal) => "failed",
            _ => e.ToString(),
        });
    }
}
