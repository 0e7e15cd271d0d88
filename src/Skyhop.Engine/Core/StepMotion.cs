using System.Numerics;

namespace Skyhop.Engine;

/// <summary>
/// Smooth drawing of what physics moves. Physics steps 50 times a second while frames may come 300 times
/// a second; an object moved by the steps is drawn between where the last step found it and where it
/// left it, by how far the clock has run into the next step (<see cref="Alpha"/>), so it glides instead of
/// jumping every few frames. Only objects that moved in the last step are remembered, so the cost follows
/// what moves. A move outside a step (a respawn, a placement by code) is drawn where it lands, and a body
/// put somewhere by code is never drawn sliding across the gap.
/// </summary>
public sealed class StepMotion
{
    readonly GameTime _time;
    readonly List<Transform> _moving = new(64);
    long _step; // the step running now, or the last one run

    internal StepMotion(GameTime time) => _time = time;

    /// <summary>True inside a physics step: moves now are remembered.</summary>
    internal bool Recording { get; private set; }

    /// <summary>How far the clock has run from the last step towards the next, 0 to 1.</summary>
    public float Alpha => Math.Clamp((float)(_time.Accumulator / GameTime.FixedStep), 0f, 1f);

    /// <summary>Objects the last physics step moved.</summary>
    public int MovingCount => _moving.Count;

    internal void BeginStep()
    {
        _step++;
        Recording = true;
    }

    /// <summary>First move of an object in this step: where it was before.</summary>
    internal void Record(Transform t)
    {
        var r = t._stepRecord;
        if (r != null && r.Stamp == _step) return;
        var go = t.GameObject;
        // Objects being built or hidden appear where they are put, without a slide from where they were.
        if (!go.IsCreated || !go.ActiveInHierarchy) return;
        r = t._stepRecord ??= new StepRecord();
        r.Stamp = _step;
        r.From = t.Position;
        r.FromRotation = t.Rotation;
        if (!r.Listed) { r.Listed = true; _moving.Add(t); }
    }

    /// <summary>A body put somewhere by code: inside a step it is drawn where the step leaves it.</summary>
    internal void Teleported(Transform t)
    {
        if (Recording && t._stepRecord is { } r && r.Stamp == _step) r.Stamp = -_step;
    }

    internal void EndStep()
    {
        Recording = false;
        int w = 0;
        for (int i = 0; i < _moving.Count; i++)
        {
            var t = _moving[i];
            var r = t._stepRecord!;
            if (r.Stamp == -_step)
            {
                // Teleported during the step: no slide from the old place.
                r.Stamp = _step;
                r.From = t.Position;
                r.FromRotation = t.Rotation;
            }
            if (r.Stamp != _step) { r.Listed = false; r.Stamp = 0; continue; }
            r.To = t.Position;
            r.ToRotation = t.Rotation;
            _moving[w++] = t;
        }
        _moving.RemoveRange(w, _moving.Count - w);
    }

    /// <summary>Where <paramref name="t"/> is drawn this frame, and the turn (degrees) added to its rotation.</summary>
    public Vector3 DrawPosition(Transform t, out float rotationOffset)
    {
        rotationOffset = 0;
        var now = t.Position;
        // The nearest of the object and its parents that the last step moved carries the others.
        if (Recording) return now;
        for (var a = t; a != null; a = a.Parent)
        {
            var r = a._stepRecord;
            if (r == null || r.Stamp != _step) continue;
            // Moved again since the step (by code): drawn where it is.
            if (a.Position != r.To || a.Rotation != r.ToRotation) return now;
            float k = Alpha - 1f;
            rotationOffset = (r.ToRotation - r.FromRotation) * k;
            return now + (r.To - r.From) * k;
        }
        return now;
    }
}
