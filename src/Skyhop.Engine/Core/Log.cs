namespace Skyhop.Engine;

/// <summary>Developer log: never shown to the player. Lines go to a sink the host chooses (a file, stderr).</summary>
public sealed class GameLog
{
    readonly List<string> _recent = new();
    public Action<string>? Sink;
    public int KeepRecent = 200;

    public void Write(string line)
    {
        if (_recent.Count >= KeepRecent) _recent.RemoveAt(0);
        _recent.Add(line);
        Sink?.Invoke(line);
    }

    public IReadOnlyList<string> Recent => _recent;
}
