using Skyhop.Engine;

namespace Skyhop.Desktop;

/// <summary>
/// What the game asks of the desktop: its platform name, and web pages opened in the user's browser. A
/// headless run starts no outside program: it only says, in the caller's log line, what it would have opened.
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
}
