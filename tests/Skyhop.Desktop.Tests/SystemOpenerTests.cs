/*
 * Checks which addresses SystemOpener.TryOpen accepts, where it looks for the opener and what it
 * would start. Most tests call Open, whose starter delegate only stores the ProcessStartInfo in
 * _started and reports success, so the list shows what would have been launched. The search path
 * defaults to _bin, a temporary folder that FakeOpener fills. The last test runs the real game
 * headless instead, and would notice a launch by a file the opener leaves. xUnit creates a new
 * instance for each test, so neither the folder nor the list carries over.
 */
using System.Diagnostics;
using Skyhop.Desktop;

namespace Skyhop.Desktop.Tests;

public sealed class SystemOpenerTests : IDisposable
{
    readonly string _bin = Directory.CreateTempSubdirectory("skyhop-opener-").FullName;
    readonly List<ProcessStartInfo> _started = new();

    public void Dispose() => Directory.Delete(_bin, recursive: true);

    /// <summary>
    /// A null path means _bin, while an empty string is passed on as an empty PATH.
    /// </summary>
    bool Open(string url, out string message, SystemOpener.Platform platform = SystemOpener.Platform.Linux, string? path = null) =>
        SystemOpener.TryOpen(url, out message, platform, path ?? _bin, psi => { _started.Add(psi); return true; });

    string FakeOpener(string name, bool executable = true)
    {
        var file = Path.Combine(_bin, name);
        File.WriteAllText(file, "#!/bin/sh\n");
        // Unix file modes are not supported on Windows, where setting one throws.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(file, executable ? UnixFileMode.UserRead | UnixFileMode.UserExecute : UnixFileMode.UserRead);
        return file;
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("example.com")]
    [InlineData("ftp://example.com/file")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("-e http://example.com")]
    public void Only_http_addresses_are_opened(string url)
    {
        // With an opener in place, a refusal can only come from the address itself.
        FakeOpener("xdg-open");
        Assert.False(Open(url, out var message));
        Assert.Contains("only http and https", message);
        Assert.Empty(_started);
    }

    [Fact]
    public void The_address_goes_as_one_argument_to_the_opener_found_on_path()
    {
        var exe = FakeOpener("xdg-open");
        // A relative PATH entry comes first, yet the program chosen must be the full path in _bin.
        Assert.True(Open("https://example.com/a b?q=1;rm -rf ~&x=$(id)", out var message, path: "relative" + Path.PathSeparator + _bin));
        var psi = Assert.Single(_started);
        Assert.Equal(exe, psi.FileName);
        Assert.False(psi.UseShellExecute);
        // Process.Start rejects a start info that fills both Arguments and ArgumentList, so this
        // one stays empty.
        Assert.Equal("", psi.Arguments);
        // Spaces become %20 while ; & and $( ) stay as they are; as a single list element started
        // without a shell, the text is neither split nor expanded.
        Assert.Equal(new[] { "https://example.com/a%20b?q=1;rm%20-rf%20~&x=$(id)" }, psi.ArgumentList);
        Assert.Contains("xdg-open", message);
    }

    [Fact]
    public void MacOS_uses_open_and_Windows_the_shell_default()
    {
        FakeOpener("open");
        Assert.True(Open("http://example.com/", out _, SystemOpener.Platform.MacOS));
        // Windows needs no lookup, so an empty PATH still succeeds; the address itself becomes the
        // file name and the shell picks the program.
        Assert.True(Open("http://example.com/", out _, SystemOpener.Platform.Windows, path: ""));
        Assert.Equal(Path.Combine(_bin, "open"), _started[0].FileName);
        Assert.Equal("http://example.com/", _started[1].FileName);
        Assert.True(_started[1].UseShellExecute);
    }

    [Fact]
    public void Missing_or_non_executable_opener_is_reported()
    {
        // No opener has been created yet, so _bin is empty and the message names the program that
        // was sought.
        Assert.False(Open("https://example.com/", out var message));
        Assert.Equal("cannot open https://example.com/: xdg-open was not found on PATH", message);

        if (!OperatingSystem.IsWindows())
        {
            // The file exists but lacks the execute bit, and must count as not found or not
            // usable.
            FakeOpener("xdg-open", executable: false);
            Assert.False(Open("https://example.com/", out _));
        }
        Assert.False(Open("https://example.com/", out _, path: ""));
        // Covers the failed attempts above together: none may reach the starter.
        Assert.Empty(_started);
    }

    [Fact]
    public void An_opener_that_fails_to_start_is_reported_not_thrown()
    {
        FakeOpener("xdg-open");
        // Calls TryOpen directly to supply a starter that throws Win32Exception, as Process.Start
        // does when the system cannot run a file.
        bool ok = SystemOpener.TryOpen("https://example.com/", out var message, SystemOpener.Platform.Linux, _bin,
            _ => throw new System.ComponentModel.Win32Exception("exec format error"));
        Assert.False(ok);
        Assert.Contains("exec format error", message);
    }

    /// <summary>FOLLOW US pressed in a headless menu, with an opener on PATH that leaves a mark when it runs.</summary>
    [SkippableFact]
    public void A_headless_run_starts_no_outside_program_and_logs_what_it_would_have_opened()
    {
        Needs.Machine(OperatingSystem.IsLinux(), "the system's opener is arranged on Linux");
        using var dir = new TempDir();
        var mark = dir.File("opened");
        var opener = FakeOpener("xdg-open");
        File.WriteAllText(opener, "#!/bin/sh\necho \"$1\" > '" + mark + "'\n");
        var script = dir.File("follow.input");
        File.WriteAllText(script, "30 click 1150 538\n90 quit\n"); // FOLLOW US, bottom right of the main panel at 1280x720

        // _bin goes in front of the inherited PATH, so a lookup would meet the marking opener
        // before any installed one.
        var r = GameProcess.Run(dir, null, [], env => env["PATH"] = _bin + Path.PathSeparator + env["PATH"],
            "--headless", "--capture-fps", "60", "--input", script, "--data-dir", dir.File("data"));

        Assert.True(r.Code == 0, r.Describe());
        Thread.Sleep(200); // an opener started by the game would have left its mark by now
        Assert.False(File.Exists(mark), "the headless run started " + opener);
        // Searching an array of lines asks for one whole line equal to this text, so a prefix in
        // the log would fail it.
        Assert.Contains("could not open the social page: a headless run starts no outside program; it would have opened https://www.instagram.com/skyhop.game",
            File.ReadAllLines(dir.File("data/skyhop.log")));
    }
}
