using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Skyhop.Desktop;

/// <summary>
/// What the native libraries say goes to the game's log, not to the terminal: raylib's own messages
/// (warnings and worse), and on Linux the ALSA sound library's, which otherwise prints some thirty lines
/// of errors on a machine without a sound card before raylib gives up on sound. A native library has one
/// log callback for the whole process, so this is static as that is.
/// </summary>
internal static unsafe class LibraryLogs
{
    const int LineBytes = 512;
    static Action<string>? _sink;
    static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int> _vsnprintf;

    /// <summary>Sends the libraries' messages to <paramref name="sink"/> from now on (null: they are dropped).</summary>
    public static void Route(Action<string>? sink)
    {
        _sink = sink;
        if (_vsnprintf == null) _vsnprintf = FindFormatter();
        Raylib_cs.Raylib.SetTraceLogCallback(&OnRaylib);
        if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libasound.so.2", out var alsa)
            && NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
        {
            // The library stays loaded: raylib's sound layer opens the same one and keeps this handler.
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&OnAlsa);
        }
    }

    /// <summary>From now on the libraries' messages are dropped (the log is about to close).</summary>
    public static void Stop() => _sink = null;

    /// <summary>raylib's message: a printf format and its arguments as a va_list.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnRaylib(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var sink = _sink;
            if (sink == null || format == null) return;
            string text;
            if (_vsnprintf != null)
            {
                var buffer = stackalloc byte[LineBytes];
                int n = _vsnprintf(buffer, LineBytes, format, args);
                text = Encoding.UTF8.GetString(buffer, Math.Clamp(n, 0, LineBytes - 1));
            }
            else text = new string(format);
            sink("raylib: " + ((Raylib_cs.TraceLogLevel)level switch
            {
                Raylib_cs.TraceLogLevel.Warning => "warning: ",
                Raylib_cs.TraceLogLevel.Error => "error: ",
                Raylib_cs.TraceLogLevel.Fatal => "fatal: ",
                _ => "",
            }) + text);
        }
        catch (Exception) { } // nothing may unwind into the native library
    }

    /// <summary>ALSA's error handler is variadic; its format is logged as it stands, without the arguments.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnAlsa(sbyte* file, int line, sbyte* function, int err, sbyte* format)
    {
        try
        {
            var sink = _sink;
            if (sink == null) return;
            sink("sound library: " + Text(file) + ":" + line + " " + Text(function) + ": " + Text(format));
        }
        catch (Exception) { }
    }

    static string Text(sbyte* s) => s == null ? "" : new string(s);

    static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int> FindFormatter()
    {
        var lib = OperatingSystem.IsWindows() ? "msvcrt" : OperatingSystem.IsMacOS() ? "libSystem.dylib" : "libc.so.6";
        if (NativeLibrary.TryLoad(lib, out var handle) && NativeLibrary.TryGetExport(handle, "vsnprintf", out var f))
            return (delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int>)f;
        return null;
    }
}
