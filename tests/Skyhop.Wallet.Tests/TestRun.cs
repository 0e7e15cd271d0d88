using System.Globalization;
using System.Text;

namespace Skyhop.Wallet.Tests;

/// <summary>
/// A run file in the tests' own readable format, one "key value" a line after the first:
/// <code>
/// skyhop test run
/// level 2
/// time 31.25
/// money 40
/// won yes
/// build b1
/// content c1
/// nonce 7
/// </code>
/// and <c>fromstart no</c> for a run that did not begin at its level's start.
/// A line <c>hold</c>, <c>stall</c> or <c>crash</c> makes <see cref="TestRunVerifier"/> wait for its gate, wait
/// until its time is up, or fail.
/// </summary>
public sealed record TestRun(int Level, double Time, long Money, bool Won = true, int Nonce = 0, string Build = TestRunVerifier.Build,
    string Content = TestRunVerifier.Content, string? Extra = null, bool FromStart = true)
{
    public const string Magic = "skyhop test run";

    public string Text() =>
        Magic + "\nlevel " + Level + "\ntime " + Time.ToString(CultureInfo.InvariantCulture) + "\nmoney " + Money + "\nwon " + (Won ? "yes" : "no")
        + "\nbuild " + Build + "\ncontent " + Content + "\nnonce " + Nonce + "\n" + (FromStart ? "" : "fromstart no\n") + (Extra == null ? "" : Extra + "\n");

    public byte[] Bytes() => Encoding.UTF8.GetBytes(Text());
}
