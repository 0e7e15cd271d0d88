namespace Skyhop.Engine;

/// <summary>
/// Messages for the player about the game itself rather than the play: progress that cannot be kept, a
/// save that was set aside. Each text is told once a run; the interface shows the latest one for a few
/// seconds. Safe from any thread: the settings writer posts from its own.
/// </summary>
public sealed class PlayerNotices
{
    readonly object _gate = new();
    readonly List<string> _told = new();

    /// <summary>Called with each new text, on the thread that posted it.</summary>
    public Action<string>? Posted;

    /// <summary>Counts the texts told so far; the interface compares it to see that a new one came.</summary>
    public int Count { get { lock (_gate) return _told.Count; } }

    public string? Latest { get { lock (_gate) return _told.Count > 0 ? _told[^1] : null; } }

    public IReadOnlyList<string> All { get { lock (_gate) return _told.ToArray(); } }

    /// <summary>Tells the player <paramref name="text"/> unless it was told already this run.</summary>
    public void Post(string text)
    {
        Action<string>? posted;
        lock (_gate)
        {
            if (_told.Contains(text)) return;
            _told.Add(text);
            posted = Posted;
        }
        posted?.Invoke(text);
    }
}
