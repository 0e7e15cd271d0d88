/*
 * Keeps running routines in one list, in start order, and steps their enumerators. Start takes a
 * slot from the pool and runs the first step; Tick, called once a frame, steps those that are due.
 * Ending a routine only clears its Body and Owner, so routines can be stopped while the list is
 * being walked. Entries leave the list and return to the pool only in the compaction that closes
 * Tick.
 */
using System.Collections;

namespace Skyhop.Engine;

/// <summary>Schedules resumable routines. Resumption happens after Update, in start order.</summary>
public sealed class RoutineScheduler
{
    readonly Runtime _rt;
    readonly List<Routine> _active = new(64);
    readonly Stack<Routine> _pool = new();

    internal RoutineScheduler(Runtime rt) => _rt = rt;

    /// <summary>
    /// Includes routines that have ended since the last compaction.
    /// </summary>
    public int Count => _active.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = _pool.Count > 0 ? _pool.Pop() : new Routine();
        r.Owner = owner;
        r.Body = body;
        r.StartedFrame = _rt.Time.FrameCount;
        _active.Add(r);
        // The first step runs at once, inside the call that started it.
        Advance(r);
        return r;
    }

    void Advance(Routine r)
    {
        var body = r.Body;
        if (body == null) return;
        bool more;
        try { more = body.MoveNext(); }
        catch (Exception e)
        {
            _rt.Log.Write("routine of " + r.Owner?.GetType().Name + " on '" + r.Owner?.Name + "' failed: " + e.Message);
            more = false;
        }
        if (r.Body != body) return; // stopped from inside its own step
        if (!more) { End(r); return; }
        switch (body.Current)
        {
            case WaitSeconds w: r.Kind = 1; r.ResumeAt = _rt.Time.Time + w.Seconds; break;
            case WaitRealSeconds w: r.Kind = 2; r.ResumeAt = _rt.Time.RealTime + w.Seconds; break;
            // Any other yielded value, null included, waits one frame: yielded in frame 7, it
            // resumes in the Tick of frame 8.
            default: r.Kind = 0; r.ResumeAt = _rt.Time.FrameCount + 1; break;
        }
    }

    void End(Routine r)
    {
        r.Body = null;
        r.Owner = null;
    }

    internal void Stop(Routine r) => End(r);

    internal void StopAll(Component owner)
    {
        foreach (var r in _active) if (r.Owner == owner) End(r);
    }

    internal void StopAllOf(GameObject go)
    {
        foreach (var r in _active) if (r.Owner != null && r.Owner.GameObject == go) End(r);
    }

    internal void StopAllInScene(Scene s)
    {
        foreach (var r in _active) if (r.Owner != null && r.Owner.GameObject.Scene == s) End(r);
    }

    /// <summary>Resumes every routine whose wait is over. Routines started during this pass wait for their own wait.</summary>
    internal void Tick()
    {
        var t = _rt.Time;
        // Taken before the loop because a step may start routines, which append to the list.
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _active[i];
            if (r.Body == null) continue;
            var owner = r.Owner!;
            // An inactive owner ends its routines rather than pausing them.
            if (!owner.IsAlive || !owner.GameObject.ActiveInHierarchy) { End(r); continue; }
            // The 1e-9 keeps a rounding shortfall in real time from costing another frame.
            bool due = r.Kind switch
            {
                1 => t.Time >= r.ResumeAt,
                2 => t.RealTime >= r.ResumeAt - 1e-9,
                _ => t.FrameCount >= (long)r.ResumeAt,
            };
            if (due) Advance(r);
        }
        // Compact finished routines, keeping order, and recycle their slots.
        int w = 0;
        // Runs to the current Count, not n, so routines started during the pass are kept.
        for (int i = 0; i < _active.Count; i++)
        {
            var r = _active[i];
            if (r.Body != null) _active[w++] = r;
            else _pool.Push(r);
        }
        _active.RemoveRange(w, _active.Count - w);
    }
}
