using Raylib_cs;
using Skyhop.Engine;

namespace Skyhop.Desktop;

/// <summary>
/// What the game asks of the desktop: its platform name, web pages opened in the user's browser, and the
/// clipboard of the window system. A headless run starts no outside program: it only says, in the caller's
/// log line, what it would have opened; it has no window, so no clipboard either.
/// </summary>
public sealed class DesktopServices(bool headless = false) : IPlatformServices
{
    public string Platform => "Desktop";

    public bool OpenUrl(string url, out string message)
    {
        if (!headless) return SystemOpener.TryOpen(url, out message);
        message = "a headless run starts no outside program; it would have opened "
                  + (SystemOpener.TryNormalise(url, out var address) ? address : "an address that is not http or https");
        return false;
    }

    public bool CopyText(string text, out string message)
    {
        if (headless)
        {
            message = "a headless run has no clipboard";
            return false;
        }
        Raylib.SetClipboardText(text);
        message = "copied";
        return true;
    }
}
