using System.Diagnostics.CodeAnalysis;

namespace Skyhop.Testing;

/// <summary>
/// What a test does when this machine lacks something it needs: it is reported skipped, with the reason,
/// through the test framework (never a quiet pass; such a test is marked <c>[SkippableFact]</c> or
/// <c>[SkippableTheory]</c>). A part that CI installs (an X server, PostgreSQL, Chromium) must be there
/// under CI (<c>CI</c> set), so there its absence fails the test instead.
/// </summary>
internal static class Needs
{
    public static bool UnderCi => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));

    /// <summary>Goes on when <paramref name="present"/>; otherwise skips with <paramref name="missing"/>, or fails under CI.</summary>
    public static void Part([DoesNotReturnIf(false)] bool present, string missing) => Part(present, missing, UnderCi);

    internal static void Part([DoesNotReturnIf(false)] bool present, string missing, bool underCi)
    {
        if (present) return;
        if (underCi) Assert.Fail(missing + ", and CI must run this test");
        throw new SkipException(missing);
    }

    /// <summary>Goes on when the machine can arrange what the test checks (an operating system, a device file, a user); otherwise skips, CI or not.</summary>
    public static void Machine([DoesNotReturnIf(false)] bool can, string reason) => Skip.IfNot(can, reason);
}
