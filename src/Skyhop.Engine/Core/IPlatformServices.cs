namespace Skyhop.Engine;

/// <summary>Services of the machine the game runs on: the platform name and opening web pages.</summary>
public interface IPlatformServices
{
    string Platform { get; }
    bool OpenUrl(string url, out string message);
}
