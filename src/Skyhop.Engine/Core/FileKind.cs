using System.Runtime.InteropServices;

namespace Skyhop.Engine;

/// <summary>
/// Tells a regular file from the other things a path can name on Unix: a named pipe blocks whoever opens it
/// until someone opens the other end, and a device such as /dev/zero never ends. The game's own files (the
/// save, the log, the analytics, an input script) are opened only when they are regular files.
/// </summary>
public static partial class FileKind
{
    /// <summary>
    /// Null when nothing, a regular file or a folder stands at <paramref name="path"/> (links followed);
    /// otherwise what does stand there, in words ("a named pipe", "a device", "a socket").
    /// </summary>
    public static string? Special(string path)
    {
        if (OperatingSystem.IsWindows()) return null;
        int type;
        try
        {
            // The runtime's own portable stat: its file-type bits are the same on every Unix.
            if (Stat(path, out var status) != 0) return null; // nothing there (or nothing to say): opening it reports the rest
            type = status.Mode & TypeMask;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // a runtime without it: the file is opened as before
        }
        return type switch
        {
            RegularType or FolderType => null,
            PipeType => "a named pipe",
            CharDeviceType or BlockDeviceType => "a device",
            SocketType => "a socket",
            _ => "not a regular file",
        };
    }

    const int TypeMask = 0xF000, PipeType = 0x1000, CharDeviceType = 0x2000, FolderType = 0x4000,
        BlockDeviceType = 0x6000, RegularType = 0x8000, SocketType = 0xC000;

    /// <summary>The head of the runtime's file status; room is left for the fields after it.</summary>
    [StructLayout(LayoutKind.Sequential, Size = 512)]
    struct StatusHead
    {
        public int Flags;
        public int Mode;
    }

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Stat(string path, out StatusHead status);
}
