using System.Runtime.InteropServices;

namespace Skyhop.Desktop;

/// <summary>
/// raylib crashes the whole process when it cannot reach a display, so the program asks X11 itself first
/// and exits with a readable message instead.
/// </summary>
public static partial class DisplayProbe
{
    const string X11 = "libX11.so.6";

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? displayName);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    /// <summary>True when a window can be opened; otherwise false with the reason. Always true off Linux.</summary>
    public static bool CanOpenDisplay(out string reason) =>
        !OperatingSystem.IsLinux() ? Ok(out reason) : CanOpenX11Display(null, out reason);

    /// <summary>Tries the named X display, or the one in DISPLAY when <paramref name="displayName"/> is null.</summary>
    internal static bool CanOpenX11Display(string? displayName, out string reason)
    {
        string shown = displayName ?? Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        nint display;
        try
        {
            display = XOpenDisplay(displayName);
        }
        catch (DllNotFoundException)
        {
            reason = "cannot open a window: the X11 library (" + X11 + ") is not installed";
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            reason = "cannot open a window: " + X11 + " has no XOpenDisplay";
            return false;
        }

        if (display == 0)
        {
            reason = shown.Length == 0
                ? "cannot open a window: no X display (DISPLAY is not set); run it under a desktop session or xvfb-run, or use --headless"
                : "cannot open a window: X display '" + shown + "' cannot be reached; use --headless to run without one";
            return false;
        }

        XCloseDisplay(display);
        return Ok(out reason);
    }

    static bool Ok(out string reason)
    {
        reason = "";
        return true;
    }
}
