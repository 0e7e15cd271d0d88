using System.Text;
using System.Text.Json;

namespace Skyhop.Game.Services;

/// <summary>Writes progression events as JSON lines to a file in the data folder; keeps them in memory without one.</summary>
public sealed class JsonLinesAnalytics(string? path) : IAnalytics
{
    public List<(ProgressionStatus Status, string Level)> Events { get; } = new();
    public int Initialized { get; private set; }

    public void Initialize() => Initialized++;

    public void Progression(ProgressionStatus status, string level)
    {
        Events.Add((status, level));
        if (path == null) return;
        var line = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["time"] = DateTime.UtcNow.ToString("O"),
            ["event"] = "progression",
            ["status"] = status.ToString().ToLowerInvariant(),
            ["level"] = level,
        }) + "\n";
        try { File.AppendAllText(path, line, Encoding.UTF8); }
        catch (IOException) { }
    }
}
