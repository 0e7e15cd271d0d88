namespace Skyhop.Engine;

/// <summary>
/// Calls components' callbacks for the runtime. A callback that throws usually throws again on every
/// frame: the first failure is logged and the frame goes on, the rest are counted and the count is logged
/// when the component goes away or the game closes. Tests let the fault through to see it.
/// </summary>
internal sealed class ComponentCalls
{
    readonly GameLog _log;

    public ComponentCalls(GameLog log) { _log = log; }

    public bool CatchErrors { get; set; } = true;

    /// <summary>Callbacks that have thrown, counted over the run.</summary>
    public int Failures { get; private set; }

    public void Call(Component c, Action<Component> call, string what)
    {
        if (!CatchErrors) { call(c); return; }
        try { call(c); }
        catch (Exception e) { Failed(c, what, e); }
    }

    void Failed(Component c, string what, Exception e)
    {
        Failures++;
        if (c.CountFailure(what) == 0)
            _log.Write(what + " of " + c.GetType().Name + " on '" + c.Name + "' failed: " + e.GetType().Name + ": " + e.Message
                       + " (further failures of it are counted, not logged)");
    }

    public void LogFailureCounts(Component c)
    {
        if (c.TakeFailures() is not { } failures) return;
        foreach (var (what, n) in failures)
            if (n > 1) _log.Write(what + " of " + c.GetType().Name + " on '" + c.Name + "' failed " + n + " times in all");
    }
}
