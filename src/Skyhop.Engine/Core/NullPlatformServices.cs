namespace Skyhop.Engine;

public sealed class NullPlatformServices : IPlatformServices
{
    public string Platform => "Desktop";
    public List<string> Opened { get; } = new();
    public bool OpenUrl(string url, out string message) { Opened.Add(url); message = "recorded"; return true; }
}
