namespace Skyhop.Engine;

/// <summary>
/// A list of listeners invoked with no arguments. Scene data binds listeners (resolved once at load to
/// delegates); code adds more at run time.
/// </summary>
public sealed class EventHook
{
    readonly List<Action> _listeners = new(2);
    int _invoking;

    public int Count => _listeners.Count;
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // Index loop: listeners may add listeners while we run; those wait for the next invoke.
        int n = _listeners.Count;
        _invoking++;
        try { for (int i = 0; i < n && i < _listeners.Count; i++) _listeners[i](); }
        finally { _invoking--; }
    }
}

/// <summary>An event hook whose listeners receive the event's data (pointer events).</summary>
public sealed class EventHook<T>
{
    readonly List<Action<T>> _listeners = new(2);
    public int Count => _listeners.Count;
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public void Invoke(T value)
    {
        int n = _listeners.Count;
        for (int i = 0; i < n && i < _listeners.Count; i++) _listeners[i](value);
    }
}
