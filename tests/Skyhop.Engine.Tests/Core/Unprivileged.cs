using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;

namespace Skyhop.Engine.Tests.Core;

/// <summary>
/// Runs a piece of a test with the file rights of an ordinary user, so a read-only folder or an
/// unreadable file really refuses it. Tests often run as root, whom permission bits do not stop: then
/// the piece runs on a thread of its own whose file-system user is "nobody" (Linux keeps that per thread).
/// </summary>
static partial class Unprivileged
{
    const uint Nobody = 65534;

    [LibraryImport("libc")] private static partial uint geteuid();
    [LibraryImport("libc")] private static partial int setfsuid(uint uid);
    [LibraryImport("libc")] private static partial int setfsgid(uint gid);

    /// <summary>Runs <paramref name="action"/>; skips the test where an ordinary user's rights cannot be had.</summary>
    public static void Run(Action action)
    {
        Needs.Machine(OperatingSystem.IsLinux(), "permission faults are only arranged on Linux");
        if (geteuid() != 0) { action(); return; }

        Exception? error = null;
        bool switched = false;
        var thread = new Thread(() =>
        {
            setfsgid(Nobody);
            setfsuid(Nobody);
            try
            {
                switched = setfsuid(uint.MaxValue) == (int)Nobody; // asks without changing anything
                if (switched) action();
            }
            catch (Exception e) { error = e; }
            finally
            {
                setfsuid(0);
                setfsgid(0);
            }
        });
        thread.Start();
        thread.Join();
        if (error != null) ExceptionDispatchInfo.Throw(error);
        Needs.Machine(switched, "could not take an ordinary user's file rights");
    }

    /// <summary>Sets a file's or folder's permission bits (where the system has them).</summary>
    public static void Mode(string path, UnixFileMode mode)
    {
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, mode);
    }
}
