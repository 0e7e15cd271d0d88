using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Skyhop.Desktop.Tests;

/// <summary>
/// The test run's virtual X server: one Xvfb, started by the first window test that asks for it and stopped
/// when the run ends. The window tests run the game on its display themselves, so what they check is the
/// game's own exit, with nothing between the two (a runner script per test had exit codes of its own).
/// </summary>
internal static partial class VirtualDisplay
{
    const int SigTerm = 15;

    [LibraryImport("libc", SetLastError = true)] private static partial int kill(int pid, int sig);

    public const int Width = 1280, Height = 720;
    static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);

    static readonly Lazy<(Process? Server, string Display, string? Missing)> Started = new(Start);

    /// <summary>The display's name (":N"); skips the test (fails it under CI) where Xvfb is missing or does not start.</summary>
    public static string Display
    {
        get
        {
            var s = Started.Value;
            Needs.Part(s.Missing == null, s.Missing!);
            return s.Display;
        }
    }

    /// <summary>The running server's process id (the same for every window run of the test run).</summary>
    public static int ServerId => Started.Value.Server?.Id ?? 0;

    /// <summary>Points a child's environment at the display and at nothing else a desktop might have set.</summary>
    public static void Use(IDictionary<string, string?> env)
    {
        env["DISPLAY"] = Display;
        env.Remove("WAYLAND_DISPLAY");
        env.Remove("XAUTHORITY");
    }

    static (Process?, string, string?) Start()
    {
        var xvfb = SystemOpener.FindOnPath("Xvfb", Environment.GetEnvironmentVariable("PATH"));
        if (xvfb == null) return (null, "", "Xvfb is not installed (apt package xvfb)");
        // -displayfd: the server takes the first free display number and writes it to its standard output
        // once it accepts connections. Only its own machine's clients reach it (no TCP).
        var psi = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", Width + "x" + Height + "x24", "-nolisten", "tcp", "-noreset" })
            psi.ArgumentList.Add(a);
        var server = Process.Start(psi)!;
        var errors = new System.Text.StringBuilder();
        server.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(StartTimeout) || !int.TryParse(line.Result, out int number))
        {
            Stop(server);
            lock (errors) return (null, "", "Xvfb did not start: " + errors.ToString().Trim());
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop(server);
        return (server, ":" + number, null);
    }

    /// <summary>Asks the server to end (so it removes its lock file and socket), and kills it if it does not.</summary>
    static void Stop(Process server)
    {
        try
        {
            if (!server.HasExited) kill(server.Id, SigTerm);
            if (!server.WaitForExit(5000)) server.Kill();
        }
        catch (InvalidOperationException) { }
        server.Dispose();
    }
}
