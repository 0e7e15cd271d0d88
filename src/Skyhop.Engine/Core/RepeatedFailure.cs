namespace Skyhop.Engine;

/// <summary>
/// Logs a failure that may repeat on every try (a full disk, a read-only folder) once, then counts it:
/// the log gets the first reason, and one line with the count when the writing works again or closes.
/// </summary>
public sealed class RepeatedFailure(GameLog? log, string what)
{
    readonly object _gate = new();
    int _count;
    string _last = "";

    /// <summary>Failures since the last success.</summary>
    public int Count { get { lock (_gate) return _count; } }

    /// <summary>Records a failure; returns true when it is the first of a run of them.</summary>
    public bool Failed(string reason)
    {
        lock (_gate)
        {
            _last = reason;
            if (++_count > 1) return false;
        }
        log?.Write("could not " + what + ": " + reason + " (further failures are counted, not logged)");
        return true;
    }

    public void Succeeded()
    {
        int n;
        lock (_gate) { n = _count; _count = 0; }
        if (n > 0) log?.Write("could " + what + " again after failing " + Times(n));
    }

    /// <summary>At shutdown: says how often it failed in all when it was still failing.</summary>
    public void Close()
    {
        int n;
        string last;
        lock (_gate) { n = _count; last = _last; _count = 0; }
        if (n > 0) log?.Write("could not " + what + ": failed " + Times(n) + " in all, the last time: " + last);
    }

    static string Times(int n) => n == 1 ? "once" : n + " times";
}
