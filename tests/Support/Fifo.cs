/*
 * Makes named pipes by calling libc's mkfifo, and turns a failure into an IOException that carries
 * the errno.
 */
using System.Runtime.InteropServices;

namespace Skyhop.Testing;

/// <summary>Named pipes for the tests (Linux and macOS).</summary>
static partial class Fifo
{
    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int MakeFifo(string path, uint mode);

    public static void Make(string path)
    {
        // Octal 666, read and write for everyone, less what the process umask removes.
        if (MakeFifo(path, 0b110_110_110) != 0) throw new IOException("cannot make a named pipe at " + path + " (errno " + Marshal.GetLastPInvokeError() + ")");
    }
}
