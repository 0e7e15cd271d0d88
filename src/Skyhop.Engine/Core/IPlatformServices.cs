namespace Skyhop.Engine;

/// <summary>Services of the machine the game runs on: the platform name, opening web pages and the clipboard.</summary>
public interface IPlatformServices
{
    string Platform { get; }
    bool OpenUrl(string url, out string message);

    /// <summary>Puts <paramref name="text"/> on the system's clipboard; false, with the reason, where there is none.</summary>
    bool CopyText(string text, out string message)
    {
        message = "there is no clipboard here";
        return false;
    }
}
