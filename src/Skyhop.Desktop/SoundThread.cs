using System.Runtime.InteropServices;

namespace Skyhop.Desktop;

/// <summary>
/// Puts the sound device's thread, the one the music is filled from, ahead of ordinary work where the system
/// allows it, as sound servers do with their own: on a busy machine (a build, other programs drawing flat out)
/// a thread of ordinary priority can wait longer for a core than the device's buffer lasts, and the music
/// breaks up. A real-time priority first, the lowest there is (it only has to come before ordinary work),
/// else a higher nice level; where the system allows neither the thread stays as it was.
/// </summary>
static partial class SoundThread
{
    const int RoundRobin = 2; // SCHED_RR
    const int RealTimePriority = 1;
    const int ProcessPriority = 0; // PRIO_PROCESS: on Linux, with no id, the calling thread alone
    const int NiceLevel = -11; // where sound servers put their own main thread

    [LibraryImport("libc", SetLastError = true)]
    private static partial int sched_setscheduler(int pid, int policy, ref int priority);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int setpriority(int which, int who, int priority);

    /// <summary>Whether the calling thread has been raised already: each device thread is, on its first call.</summary>
    [ThreadStatic] static bool _raised;

    /// <summary>Raises the calling thread, the first time it calls, as far as the system lets this user (on Linux; elsewhere the device's own thread is left as it is).</summary>
    public static void RaiseOnce()
    {
        if (_raised) return;
        _raised = true;
        if (!OperatingSystem.IsLinux()) return;
        int priority = RealTimePriority; // struct sched_param holds just this
        if (sched_setscheduler(0, RoundRobin, ref priority) == 0) return;
        setpriority(ProcessPriority, 0, NiceLevel);
    }
}
