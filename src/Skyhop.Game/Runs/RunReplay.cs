using Skyhop.Engine;
using Skyhop.Game.Services;

namespace Skyhop.Game;

/// <summary>
/// Plays a recorded run again in a session: the session's stored settings become the ones the run started
/// from (and only those), its clock, focus and seed are set as they were, the level loads, and each
/// <see cref="Step"/> runs the next recorded frame with its time and input. The session's own recorder
/// records the replay as it goes, so what it comes to (<see cref="Outcome"/>) is measured the way the
/// original was. A fresh session and one that has played before come to the same outcome.
/// </summary>
public sealed class RunReplay
{
    readonly GameSession _session;
    readonly RunFile _run;
    readonly RunFile? _finishedBefore;
    int _frame;

    RunReplay(GameSession session, RunFile run)
    {
        _session = session;
        _run = run;
        _finishedBefore = session.Runs.Last;
    }

    public RunFile Run => _run;
    public int Frame => _frame;
    public bool Done => _frame >= _run.Tape.Count;

    /// <summary>Sets the session up as the run began and loads its level (its first frame is the first <see cref="Step"/>).</summary>
    public static RunReplay Start(GameSession session, RunFile run)
    {
        var rt = session.Runtime;
        if (run.Level < 1 || run.Level >= rt.Scenes.Count)
            throw new ArgumentOutOfRangeException(nameof(run), "the run is of level " + run.Level + ", which this game does not have");
        // A run the session left open ends first (a lost run's reload begins the next run), so it is not
        // taken for what the replay came to.
        session.Runs.FinishOpenRun();
        var replay = new RunReplay(session, run);
        foreach (var key in rt.Settings.Snapshot().Keys) rt.Settings.DeleteKey(key);
        foreach (var v in run.Stored) v.Put(rt.Settings);
        // The options are read from the stored settings once: the run's bindings and volumes are read again.
        rt.GameServices.Options = new GameOptions(rt.Settings, rt.Audio) { TouchUsed = run.Start.TouchUsed };
        var s = run.Start;
        rt.Time.StartAt(s.Time, s.RealTime, s.FrameCount, s.TimeScale);
        rt.Focus.Carried = (s.FocusShown, s.FocusStick);
        run.Tape.PutHeld(rt.Input);
        session.Runs.NextSeed = run.Seed;
        // Loads are made on the frame they are asked for, as every level load of a run is.
        rt.Scenes.PrepareInForeground = true;
        session.Start(run.Level);
        return replay;
    }

    /// <summary>Runs the next recorded frame.</summary>
    public void Step()
    {
        var rt = _session.Runtime;
        rt.Input.BeginFrame();
        _run.Tape.Apply(_frame, rt.Input);
        rt.FrameOfFlicks(_run.Tape.FlicksAt(_frame));
        _frame++;
    }

    /// <summary>
    /// What the replay came to: the run the session recorded from the replay's start, ended where the
    /// recorded frames end if it was still going; null while frames are left and it goes on.
    /// </summary>
    public RunOutcome? Outcome()
    {
        var runs = _session.Runs;
        if (runs.Last != _finishedBefore && runs.Last != null) return runs.Last.Outcome;
        if (!Done) return null;
        runs.FinishOpenRun();
        return runs.Last != _finishedBefore ? runs.Last?.Outcome : null;
    }
}
