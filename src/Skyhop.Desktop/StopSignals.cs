using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Skyhop.Desktop;

/// <summary>
/// SIGTERM, SIGINT (Ctrl+C in a terminal) and SIGHUP end the game as closing its window does, in a window
/// and headless: the frame loop stops at its next frame, the save is written, the wallet service and the
/// sign-in listener stop, and the process exits with 128 and the signal's number, all within
/// <see cref="ExitBudget"/>: the waits of the exit are cut to fit it. Left to themselves, the web hosts of
/// the wallet would take SIGTERM and SIGINT for their own and leave the game running, and SIGHUP would end
/// the process without its last save.
/// </summary>
static class StopSignals
{
    /// <summary>From the signal to the end of the process.</summary>
    public static readonly TimeSpan ExitBudget = TimeSpan.FromSeconds(3);
    /// <summary>What the exit keeps of its budget for the steps after its last wait (the log, the runtime's own end).</summary>
    static readonly TimeSpan TeardownReserve = TimeSpan.FromMilliseconds(500);

    // The signals' numbers are the same on every Unix.
    static readonly (PosixSignal Signal, string Name, int Number)[] Heard =
        [(PosixSignal.SIGTERM, "SIGTERM", 15), (PosixSignal.SIGINT, "SIGINT", 2), (PosixSignal.SIGHUP, "SIGHUP", 1)];

    static int _received; // index into Heard plus one; 0 while none came
    static long _deadline;
    /// <summary>Held for the life of the process: a signal during the exit is heard too, and changes nothing.</summary>
    static readonly List<PosixSignalRegistration> Registrations = new();

    /// <summary>True once one of the signals came: the frame loop ends.</summary>
    public static bool Received => Volatile.Read(ref _received) != 0;

    public static string Name => Received ? Heard[_received - 1].Name : "";

    /// <summary>The exit code of a run a signal ended: 128 and its number (143 for SIGTERM).</summary>
    public static int ExitCode => Received ? 128 + Heard[_received - 1].Number : 0;

    /// <summary>Starts listening, once at the start of the run.</summary>
    public static void Listen()
    {
        for (int i = 0; i < Heard.Length; i++)
        {
            int index = i + 1;
            try
            {
                Registrations.Add(PosixSignalRegistration.Create(Heard[i].Signal, ctx =>
                {
                    ctx.Cancel = true; // the game ends itself, with its save written
                    // The deadline first: whoever sees the signal finds its deadline set.
                    Interlocked.CompareExchange(ref _deadline, Stopwatch.GetTimestamp() + (long)((ExitBudget - TeardownReserve).TotalSeconds * Stopwatch.Frequency), 0);
                    Interlocked.CompareExchange(ref _received, index, 0);
                }));
            }
            catch (PlatformNotSupportedException) { } // a system without this signal
        }
    }

    /// <summary>How long a step of the exit may wait: <paramref name="normal"/>, or what is left of the budget once a signal came.</summary>
    public static TimeSpan Within(TimeSpan normal)
    {
        if (!Received) return normal;
        var left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), Volatile.Read(ref _deadline));
        return left < TimeSpan.Zero ? TimeSpan.Zero : left < normal ? left : normal;
    }
}
