namespace Skyhop.Engine;

/// <summary>Developer log: never shown to the player. Lines go to a sink the host chooses (a file, stderr).</summary>
public sealed class GameLog
{
    readonly List<string> _recent = new();
    public Action<string>? Sink;
    public int KeepRecent = 200;

    readonly object _gate = new();

    /// <summary>Safe from any thread: the settings writer reports disk faults from its own.</summary>
    public void Write(string line)
    {
        Action<string>? sink;
        lock (_gate)
        {
            if (_recent.Count >= KeepRecent) _recent.RemoveAt(0);
            _recent.Add(line);
            sink = Sink;
        }
        sink?.Invoke(line);
    }

    public IReadOnlyList<string> Recent { get { lock (_gate) return _recent.ToArray(); } }
}
