using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Skyhop.Desktop.Tests;

/// <summary>The stop signals sent to a running game, headless and in a window, once it has reached its own wallet service.</summary>
public partial class StopSignalTests
{
    [LibraryImport("libc", SetLastError = true)] private static partial int kill(int pid, int sig);

    [SkippableTheory]
    [InlineData(false, "SIGTERM", 15)]
    [InlineData(false, "SIGINT", 2)]
    [InlineData(false, "SIGHUP", 1)]
    [InlineData(true, "SIGTERM", 15)]
    [InlineData(true, "SIGINT", 2)]
    [InlineData(true, "SIGHUP", 1)]
    public void A_stop_signal_ends_the_game_with_its_save_written(bool window, string name, int number)
    {
        Needs.Machine(OperatingSystem.IsLinux(), "signals are sent on Linux");
        // A test run started in the background hands its ignored SIGINT down to the game, which keeps ignoring it.
        Needs.Machine(!IgnoredHere(number), name + " is ignored by this test run");
        using var dir = new TempDir();
        var data = dir.File("data");
        var log = Path.Combine(data, "skyhop.log");

        var r = GameProcess.RunWhile(dir, window ? VirtualDisplay.Use : null, game =>
        {
            // The menu's word that the wallet answered: its web host is up, which is when no signal was heard.
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!LogSays(log, "sucess init"))
            {
                if (game.HasExited || DateTime.UtcNow > until) Assert.Fail("the game never reached its wallet service");
                Thread.Sleep(20);
            }
            Assert.Equal(0, kill(game.Id, number));
            // The exit keeps to three seconds by its own waits; twenty only tell an end from no end under any load.
            if (!game.WaitForExit(TimeSpan.FromSeconds(20))) Assert.Fail("the game was still running 20 s after " + name);
        }, [.. window ? Array.Empty<string>() : ["--headless"], "--frames", "100000000", "--data-dir", data]);

        Assert.True(r.Code == 128 + number, r.Describe());
        Assert.True(LogSays(log, "stopped by " + name + " after "), File.ReadAllText(log));
        using var save = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json")));
        Assert.Equal(1, save.RootElement.GetProperty("ints").GetProperty("Level").GetInt32()); // the first run's keys, written whole
    }

    static bool LogSays(string log, string text)
    {
        try { return File.Exists(log) && File.ReadAllText(log).Contains(text, StringComparison.Ordinal); }
        catch (IOException) { return false; }
    }

    /// <summary>Whether this process ignores the signal (its children start ignoring it too).</summary>
    static bool IgnoredHere(int number)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line != null && (ulong.Parse(line["SigIgn:".Length..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture) & (1UL << (number - 1))) != 0;
    }
}
