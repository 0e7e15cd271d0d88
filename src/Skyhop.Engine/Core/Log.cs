namespace Skyhop.Engine;

/// <summary>
/// Developer log: never shown to the player. Lines go to a sink the host chooses (a file, stderr). A line
/// that comes again and again in a row (a loop that logs) is written once, and the count of its repeats
/// follows when another line comes or the log is flushed: at the end of every frame and at exit, so the
/// same line of two frames (two sign-ins that failed alike) is written twice.
/// </summary>
public sealed class GameLog
{
    readonly List<string> _recent = new();
    public Action<string>? Sink;
    public int KeepRecent = 200;

    readonly object _gate = new();
    string? _last;
    int _repeats;

    /// <summary>Safe from any thread: the settings writer reports disk faults from its own.</summary>
    public void Write(string line)
    {
        Action<string>? sink;
        string? repeats;
        lock (_gate)
        {
            if (line == _last) { _repeats++; return; }
            repeats = TakeRepeats();
            _last = line;
            Keep(line);
            sink = Sink;
        }
        if (repeats != null) sink?.Invoke(repeats);
        sink?.Invoke(line);
    }

    /// <summary>Writes the count of repeats still waiting; the next line is news again, even the same one.</summary>
    public void Flush()
    {
        Action<string>? sink;
        string? repeats;
        lock (_gate)
        {
            repeats = TakeRepeats();
            _last = null;
            sink = Sink;
        }
        if (repeats != null) sink?.Invoke(repeats);
    }

    // Under the gate: the line saying how often the last one came again, kept with the recent lines.
    string? TakeRepeats()
    {
        if (_repeats == 0) return null;
        var text = "(the line above came " + _repeats + (_repeats == 1 ? " more time)" : " more times)");
        _repeats = 0;
        Keep(text);
        return text;
    }

    void Keep(string line)
    {
        if (_recent.Count >= KeepRecent) _recent.RemoveAt(0);
        _recent.Add(line);
    }

    public IReadOnlyList<string> Recent { get { lock (_gate) return _recent.ToArray(); } }
}
