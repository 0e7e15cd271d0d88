namespace Skyhop.Engine;

/// <summary>A machine that only records: the pages it was asked to open and the texts it was asked to copy.</summary>
public sealed class NullPlatformServices : IPlatformServices
{
    public string Platform => "Desktop";
    public List<string> Opened { get; } = new();
    public List<string> Copied { get; } = new();
    public bool OpenUrl(string url, out string message) { Opened.Add(url); message = "recorded"; return true; }
    public bool CopyText(string text, out string message) { Copied.Add(text); message = "recorded"; return true; }
}
