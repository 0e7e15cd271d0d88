using Skyhop.Engine;

namespace Skyhop.Desktop;

/// <summary>What the game asks of the desktop: its platform name, and web pages opened in the user's browser.</summary>
public sealed class DesktopServices : IPlatformServices
{
    public string Platform => "Desktop";

    public bool OpenUrl(string url, out string message) => SystemOpener.TryOpen(url, out message);
}
