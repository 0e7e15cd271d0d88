using System.Diagnostics;

namespace Skyhop.Desktop.Tests;

/// <summary>
/// A PulseAudio server of one test's own, with a null sink as its only sound card: the game plays into it as
/// into speakers, and a <see cref="Recording"/> of the sink's monitor hears what it played, sample for sample.
/// Where PulseAudio is not installed or does not start the test is skipped (under CI it fails).
/// </summary>
internal sealed class SoundServer : IDisposable
{
    public const string Sink = "skyhop_test";
    public const int Rate = 44100;
    static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(20);

    readonly Process _server;
    readonly string _runtime;
    readonly string _recorder;

    SoundServer(Process server, string runtime, string recorder)
    {
        _server = server;
        _runtime = runtime;
        _recorder = recorder;
    }

    public static SoundServer Start(TempDir dir)
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        var pulseaudio = SystemOpener.FindOnPath("pulseaudio", path);
        var parecord = SystemOpener.FindOnPath("parecord", path);
        Needs.Part(pulseaudio != null && parecord != null, "PulseAudio is not installed (apt packages pulseaudio pulseaudio-utils)");
        var runtime = dir.File("pulse");
        Directory.CreateDirectory(runtime);
        // No configuration of the machine's is read (-n), nothing exits while the test runs, and the server's
        // state stays in the test's folder; any local client may connect.
        var psi = new ProcessStartInfo(pulseaudio)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
        {
            "--daemonize=no", "--system=false", "--exit-idle-time=-1", "--disallow-exit", "-n",
            "--load=module-null-sink sink_name=" + Sink + " rate=" + Rate + " channels=2",
            "--load=module-native-protocol-unix auth-anonymous=1",
        }) psi.ArgumentList.Add(a);
        Point(psi.Environment, runtime);
        psi.Environment["PULSE_STATE_PATH"] = runtime;
        var server = Process.Start(psi)!;
        var errors = server.StandardError.ReadToEndAsync();
        _ = server.StandardOutput.ReadToEndAsync();
        var socket = Path.Combine(runtime, "native");
        var waited = Stopwatch.StartNew();
        while (!File.Exists(socket) && !server.HasExited && waited.Elapsed < StartTimeout) Thread.Sleep(20);
        if (!File.Exists(socket))
        {
            End(server);
            Needs.Part(false, "PulseAudio did not start: " + errors.Result.Trim());
        }
        return new SoundServer(server, runtime, parecord);
    }

    /// <summary>Points a game's environment at this server, and at no other a desktop may have set.</summary>
    public void Use(IDictionary<string, string?> env) => Point(env, _runtime);

    static void Point(IDictionary<string, string?> env, string runtime)
    {
        env["PULSE_RUNTIME_PATH"] = runtime;
        env["PULSE_SERVER"] = "unix:" + Path.Combine(runtime, "native");
        env.Remove("PULSE_SINK");
    }

    /// <summary>Starts hearing what the sink plays; returns once the first samples have come.</summary>
    public Recording Record() => Recording.Start(_recorder, Sink + ".monitor", Rate, Use);

    public void Dispose() => End(_server);

    /// <summary>Ends a program the test started (the server, a recorder) and waits for it to be gone.</summary>
    internal static void End(Process process)
    {
        try
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit();
        }
        catch (InvalidOperationException) { } // it was gone already
        process.Dispose();
    }
}
