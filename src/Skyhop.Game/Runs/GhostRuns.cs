using System.Globalization;
using Skyhop.Engine;
using Skyhop.Engine.Rendering;

namespace Skyhop.Game;

/// <summary>
/// The ghosts of a game with a data folder: for each level the track of the run its ghost replays, the
/// player's best (kept by <see cref="RunKeeper"/>) or, when chosen after a signed-in win, the leader's of
/// the level's board (<c>runs/leader-N.run</c>). A track is worked out on a worker thread by playing the run
/// again in a game session of this object's own, never the one being played, so nothing of the ghost can
/// reach the live run; a run of another build or content, or one that played again does not come to what
/// it claims, gives no ghost. Tracks are kept until their run's file changes.
/// </summary>
public sealed class GhostRuns : IDisposable
{
    /// <summary>The most frames a track plays again: beyond any level run the recorder keeps.</summary>
    const int MaxFrames = Engine.Input.FrameTape.MaxFrames + 1;

    readonly string _contentDir;
    readonly string _folder;
    readonly RunKeeper? _keeper;
    readonly GameLog? _log;
    readonly object _gate = new();
    Task _work = Task.CompletedTask;
    volatile bool _closing;
    // Worker thread only.
    GameSession? _replayer;
    string? _contentHash;
    // Main thread only: each level's track and the file it came from.
    readonly Dictionary<int, (string Source, GhostTrack Track)> _tracks = new();

    /// <param name="keeper">Keeps each level's best run in <paramref name="dataDir"/>; its writes are waited for before a track is chosen.</param>
    public GhostRuns(string contentDir, string dataDir, RunKeeper? keeper, GameLog? log)
    {
        _contentDir = contentDir;
        _folder = Path.Combine(dataDir, RunKeeper.FolderName);
        _keeper = keeper;
        _log = log;
    }

    /// <summary>
    /// Tracks are worked out inside <see cref="Track"/>, before it returns: a repeatable run (a fixed time per
    /// frame, scripted input) then shows its ghost from the same frame on, however busy the machine is.
    /// </summary>
    public bool WorkInForeground { get; set; }

    /// <summary>Where the chosen leader's run of <paramref name="level"/> is kept.</summary>
    public string LeaderPath(int level) => Path.Combine(_folder, "leader-" + level.ToString(CultureInfo.InvariantCulture) + ".run");

    string BestPath(int level) => Path.Combine(_folder, RunKeeper.FileName(level));

    /// <summary>Whether the ghost of <paramref name="level"/> replays the leader's run.</summary>
    public bool LeaderChosen(int level) => File.Exists(LeaderPath(level));

    /// <summary>
    /// The track of <paramref name="level"/>'s ghost, at once: ready when it was worked out before, else being
    /// worked out; null when the level has no run to replay.
    /// </summary>
    public GhostTrack? Track(int level)
    {
        _keeper?.Wait(); // a run won a moment ago is the best one now
        bool leader = LeaderChosen(level);
        var path = leader ? LeaderPath(level) : BestPath(level);
        FileInfo file;
        try
        {
            file = new FileInfo(path);
            if (!file.Exists) return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var source = path + "|" + file.Length.ToString(CultureInfo.InvariantCulture) + "|" + file.LastWriteTimeUtc.Ticks.ToString(CultureInfo.InvariantCulture);
        if (_tracks.TryGetValue(level, out var kept) && kept.Source == source) return kept.Track;
        var track = new GhostTrack(level, leader);
        _tracks[level] = (source, track);
        lock (_gate) _work = _work.ContinueWith(_ => Build(track, path), TaskScheduler.Default);
        if (WorkInForeground) Wait();
        return track;
    }

    /// <summary>Keeps <paramref name="file"/>, the leader's run of <paramref name="level"/>, for the level's ghost from now on; false when it cannot be written.</summary>
    public bool ChooseLeader(int level, byte[] file)
    {
        var path = LeaderPath(level);
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(_folder);
            File.WriteAllBytes(temp, file);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception) { }
            _log?.Write("the leader's run of level " + level + " cannot be kept for its ghost: " + e.Message);
            return false;
        }
    }

    /// <summary>The level's ghost replays the player's best run again.</summary>
    public void ChooseOwnBest(int level)
    {
        try { File.Delete(LeaderPath(level)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log?.Write("the leader's run of level " + level + " stays chosen: " + e.Message); }
    }

    /// <summary>Waits for the tracks asked for so far to be worked out.</summary>
    public void Wait()
    {
        Task work;
        lock (_gate) work = _work;
        work.GetAwaiter().GetResult();
    }

    // ------------------------------------------------------------ working a track out (worker thread)

    void Build(GhostTrack track, string path)
    {
        if (_closing) { track.Fail(); return; }
        try
        {
            var run = RunFile.Decode(RunFile.ReadBytes(path));
            _contentHash ??= GameBuild.ContentHash(_contentDir);
            string? wrong = run.Level != track.Level ? "it is a run of level " + run.Level
                : run.Build != GameBuild.Id ? "it was recorded by another build of the game"
                : run.Content != _contentHash ? "it was recorded with other content"
                : null;
            if (wrong == null) wrong = Sample(track, run);
            if (wrong == null) { track.Publish(); return; }
            if (!_closing) _log?.Write("no ghost for level " + track.Level + " from " + Path.GetFileName(path) + ": " + wrong);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or RunFileException)
        {
            _log?.Write("no ghost for level " + track.Level + ": " + e.Message);
        }
        catch (Exception e)
        {
            // A fault of ours in playing the run again: the replaying session may be in any state, so it goes.
            _log?.Write("no ghost for level " + track.Level + ": " + e.GetType().Name + ": " + e.Message);
            _replayer?.Dispose();
            _replayer = null;
        }
        track.Fail();
    }

    /// <summary>Plays <paramref name="run"/> again and fills the track from its hero; the reason when it cannot be shown, else null.</summary>
    string? Sample(GhostTrack track, RunFile run)
    {
        if (_replayer == null)
        {
            _replayer = GameSession.Create(_contentDir, null);
            _replayer.Runtime.CatchComponentErrors = true;
        }
        _replayer.Runs.ContentHash = _contentHash;
        var rt = _replayer.Runtime;
        var replay = RunReplay.Start(_replayer, run);
        var seconds = new List<float>(); var xs = new List<float>(); var ys = new List<float>();
        var sx = new List<float>(); var sy = new List<float>();
        var sprites = new List<int>(); var frames = new List<int>(); var shown = new List<bool>();
        var names = new List<string>();
        RunOutcome? outcome = null;
        for (int f = 0; f < MaxFrames && (outcome = replay.Outcome()) == null; f++)
        {
            if (_closing) return "the game is closing";
            replay.Step();
            var hero = rt.Player;
            var look = hero?.GetComponent<SpriteRenderer>();
            bool on = hero != null && look != null && hero.GameObject.ActiveInHierarchy;
            float t = rt.LevelGoals?.Seconds ?? 0;
            var at = on ? hero!.Transform.Position : default;
            var scale = on ? hero!.Transform.LocalScale : default;
            int sprite = -1, frame = 0;
            if (on)
            {
                sprite = names.IndexOf(look!.sprite);
                if (sprite < 0) { sprite = names.Count; names.Add(look.sprite); }
                frame = look.Frame;
            }
            int last = seconds.Count - 1;
            if (last >= 0 && shown[last] == on && xs[last] == at.X && ys[last] == at.Y && sx[last] == scale.X && sy[last] == scale.Y
                && sprites[last] == sprite && frames[last] == frame) continue;
            seconds.Add(t); xs.Add(at.X); ys.Add(at.Y); sx.Add(scale.X); sy.Add(scale.Y);
            sprites.Add(sprite); frames.Add(frame); shown.Add(on);
        }
        if (outcome is not { } came) return "played again it did not end";
        if (!came.SameAs(run.Outcome)) return "played again it " + came.Describe() + ", not " + run.Outcome.Describe();
        (track.Seconds, track.X, track.Y, track.ScaleX, track.ScaleY) = (seconds.ToArray(), xs.ToArray(), ys.ToArray(), sx.ToArray(), sy.ToArray());
        (track.Sprite, track.Frame, track.Shown, track.Sprites) = (sprites.ToArray(), frames.ToArray(), shown.ToArray(), names.ToArray());
        track.End = (float)came.GameSeconds;
        return null;
    }

    /// <summary>At shutdown: the track being worked out stops, and the replaying session goes.</summary>
    public void Dispose()
    {
        _closing = true;
        Wait();
        _replayer?.Dispose();
        _replayer = null;
    }
}
