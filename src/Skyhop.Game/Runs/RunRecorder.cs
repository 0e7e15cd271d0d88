using System.Security.Cryptography;
using Skyhop.Engine;
using Skyhop.Engine.Input;

namespace Skyhop.Game;

/// <summary>
/// Records every level run of a session. A run begins when a level loads (other than as a revive's reload)
/// and goes on through revives of the same level until the hero wins (won), the level or another scene
/// loads otherwise (lost when the hero was down, left when not), or the session ends. It keeps what the
/// run starts from (the stored settings, the clock, a fresh random seed the runtime is reseeded with) and
/// every frame's time and input, and hands the finished run to <see cref="Finished"/>. Its game time is the
/// level's own (<see cref="LevelGoals.Seconds"/>: play only, so a level's best time, <c>BestTime.N</c>, is
/// the time of its best run; the game clock from the run's start in a level without one); its money is
/// what the hero's pickups were worth.
/// </summary>
public sealed class RunRecorder : IFrameTap
{
    readonly Runtime _rt;
    readonly string _contentDir;
    Task<string>? _hashing;

    // The run being recorded (null when none is).
    FrameTape? _tape;
    int _level, _seed;
    RunStart _start;
    List<StoredValue> _stored = new();
    /// <summary>Pickups' money of the run's scenes before this one (a revive reloads the level).</summary>
    long _collectedBefore;
    bool _reviving;
    // The hero as the last frame left it: the run's outcome once the hero is gone.
    bool _heroDown;
    float _heroX, _heroY;
    int _heroMoney;

    public RunRecorder(Runtime rt, string contentDir)
    {
        _rt = rt;
        _contentDir = contentDir;
    }

    /// <summary>A finished run, on the main thread at the moment it ended.</summary>
    public event Action<RunFile>? Finished;

    /// <summary>The seed the next run starts with instead of a fresh one (a replay's recorded seed), used once.</summary>
    public int? NextSeed { get; set; }

    /// <summary>The last run finished in this session; null before the first.</summary>
    public RunFile? Last { get; private set; }

    public bool Recording => _tape != null;

    /// <summary>The content's hash (<see cref="GameBuild.ContentHash"/>); worked out on a worker thread at the first run unless set.</summary>
    public string? ContentHash { get; set; }

    /// <summary>The stored settings a run does not start from: a wallet exchange on its way, which no level reads.</summary>
    static bool Kept(string key) => !key.StartsWith("WalletTransfer", StringComparison.Ordinal);

    void IFrameTap.SceneChanging(int index)
    {
        if (_tape == null) return;
        WatchHero();
        // A revive reloads the level with the hero at the checkpoint: the run goes on.
        if (index == _level && _rt.Settings.HasKey(StoredKeys.Revived))
        {
            _reviving = true;
            _collectedBefore += _heroMoney;
            _heroMoney = 0;
            return;
        }
        Finish(_heroDown ? RunEnd.Lost : RunEnd.Left);
    }

    void IFrameTap.SceneStarting(int index)
    {
        if (_reviving) { _reviving = false; return; }
        if (index >= 1) Begin(index);
    }

    void IFrameTap.FrameStarting(long flicks)
    {
        if (_tape == null || _tape.Add(flicks, _rt.Input)) return;
        _rt.Log.Write("level run not recorded: it went on past " + FrameTape.MaxFrames + " frames");
        _tape = null;
    }

    void IFrameTap.FrameEnded()
    {
        if (_tape == null) return;
        if (WatchHero() == playerState.Winning) Finish(RunEnd.Won);
    }

    /// <summary>Notes where the hero is and what its pickups were worth; null when there is no hero.</summary>
    playerState? WatchHero()
    {
        var hero = _rt.Player;
        if (hero == null) return null;
        var at = hero.Transform.Position;
        (_heroDown, _heroX, _heroY, _heroMoney) = (hero.myState == playerState.Dead, at.X, at.Y, hero.ThisMapMoney);
        return hero.myState;
    }

    void Begin(int level)
    {
        if (ContentHash == null) _hashing ??= Task.Run(() => GameBuild.ContentHash(_contentDir));
        _level = level;
        _seed = NextSeed ?? RandomNumberGenerator.GetInt32(int.MaxValue);
        NextSeed = null;
        _rt.Reseed(_seed);
        var t = _rt.Time;
        var (shown, stick) = _rt.Focus.Carried;
        _start = new RunStart(t.Time, t.RealTime, t.FrameCount, t.TimeScale, shown, stick, _rt.GameServices.Options.TouchUsed);
        _stored = new List<StoredValue>();
        foreach (var (key, value) in _rt.Settings.Snapshot())
            if (Kept(key)) _stored.Add(StoredValue.Of(key, value));
        _tape = FrameTape.Begin(_rt.Input);
        (_collectedBefore, _heroDown, _heroX, _heroY, _heroMoney, _reviving) = (0, false, 0, 0, 0, false);
    }

    /// <summary>
    /// Ends the run being recorded, if any, as the session ends (the game closes, a replay's frames run out).
    /// The hero is looked at once more: a run that ends before its first frame (the game closes on the frame
    /// a reload began it) was seen while recorded only by the end of that frame, and by nothing in its replay.
    /// </summary>
    public void FinishOpenRun()
    {
        if (_tape == null) return;
        WatchHero();
        Finish(_heroDown ? RunEnd.Lost : RunEnd.Left);
    }

    void Finish(RunEnd end)
    {
        var tape = _tape;
        if (tape == null) return;
        _tape = null;
        double seconds = _rt.Singles.Live<LevelGoals>() is { } goals ? goals.Seconds : _rt.Time.Time - _start.Time;
        var outcome = new RunOutcome(end, seconds, _collectedBefore + _heroMoney, _heroX, _heroY, tape.Count);
        var run = new RunFile
        {
            Build = GameBuild.Id,
            Content = ContentHash ??= _hashing!.GetAwaiter().GetResult(),
            Level = _level, Seed = _seed, Start = _start, Stored = _stored, Tape = tape, Outcome = outcome,
        };
        Last = run;
        Finished?.Invoke(run);
    }
}
