using System.Globalization;
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.UI;

namespace Skyhop.Game;

/// <summary>
/// The goals of one level beside its own rules: the run's time (game time from the end of the start freeze
/// to the win, while the hero plays: pauses, talks and the fall after a death do not count), the star coins
/// taken in this run, and the level's par (its map's <c>par</c>, in seconds; none when the map has none).
/// At the win it keeps the run's star coins with those found before and the time when it beats the best
/// one, and fills the win panel. A revive goes on with the run: the coins taken and the time played so far
/// cross its reload. Lives on the level manager's object.
/// </summary>
public sealed class LevelGoals : Component
{
    /// <summary>The map property that holds a level's par time in seconds.</summary>
    public const string ParProperty = "par";
    public const string TimePrefix = "TIME ", ParPrefix = "PAR ", BestPrefix = "BEST ";
    public const string NewBestText = "NEW BEST!", FirstClearText = "FIRST CLEAR!";

    // The win panel; each part is optional.
    public Text? timeLabel;
    public Text? parLabel;
    public Text? bestLabel;
    public Text? starsLabel;
    /// <summary>One picture per star coin, by index: taken in this run, found before, or not found yet.</summary>
    public List<Image> starIcons = new();
    /// <summary>Shown on the win panel when the run's time is under par.</summary>
    public GameObject? parMedal;
    public Color32 takenColor = Color32.White;
    public Color32 foundColor = new(255, 255, 255, 120);
    public Color32 missingColor = new(42, 40, 68, 255);
    /// <summary>Shown on the win panel when the win plays the ending.</summary>
    public GameObject? endingNotice;
    /// <summary>Fired at a win whose time beats the best one before it.</summary>
    public EventHook onNewBest = new();

    int _level;
    float? _par;
    LevelRecord _before;
    int _run;
    double _seconds;
    bool _ready, _won;
    long _startFrame = -1;

    /// <summary>The level's scene index.</summary>
    public int Level { get { Ready(); return _level; } }
    public float? Par { get { Ready(); return _par; } }
    /// <summary>What the save held of this level when it started.</summary>
    public LevelRecord Record { get { Ready(); return _before; } }
    /// <summary>Star coins taken in this run (a bitmask).</summary>
    public int RunStars => _run;
    /// <summary>Seconds played in this run so far.</summary>
    public float Seconds => (float)_seconds;
    public bool Won => _won;
    /// <summary>At the win: the run's time beat the best one before it.</summary>
    public bool NewBest { get; private set; }
    /// <summary>At the win of the last level, when the ending was never played: the win panel's ways out play it.</summary>
    public bool EndingDue { get; private set; }

    protected override void Awake() => Runtime.Singles.Claim(this);

    /// <summary>Level <paramref name="level"/>'s par in seconds, read from its map without loading it; null when it has none.</summary>
    public static float? ParOf(SceneLoader scenes, int level) =>
        scenes.PropertiesOf(level).TryGetNumber(ParProperty, out var par) ? (float)par : null;

    /// <summary>
    /// Reads the level's par, its record and a revive's run, once: at the first start of anything in the
    /// level, after every object (the level manager too) woke.
    /// </summary>
    void Ready()
    {
        if (_ready) return;
        _ready = true;
        var scene = Runtime.Scenes.Active;
        _level = scene.BuildIndex;
        _par = scene.Properties.TryGetNumber(ParProperty, out var par) ? (float)par : null;
        _before = LevelRecord.Read(Settings, _level);
        var gm = Runtime.GameManager;
        if (gm != null && gm.SpawnedAtCheckpoint && Settings.HasKey(StoredKeys.RunLevel) && Settings.GetInt(StoredKeys.RunLevel) == _level)
        {
            _run = Settings.GetInt(StoredKeys.RunStars) & LevelRecord.AllStars;
            var played = Settings.GetFloat(StoredKeys.RunTime);
            _seconds = played > 0 ? played : 0;
        }
        Settings.DeleteKey(StoredKeys.RunLevel);
        Settings.DeleteKey(StoredKeys.RunStars);
        Settings.DeleteKey(StoredKeys.RunTime);
    }

    protected override void Start()
    {
        Ready();
        _startFrame = Time.FrameCount;
        var gm = Runtime.GameManager;
        if (gm == null) return;
        gm.WinGame.AddListener(OnWin);
        gm.onBuyRevive.AddListener(KeepRun);
    }

    protected override void Update()
    {
        // The first frame's time passed before the start freeze stopped the game: it is not play.
        if (_won || Time.FrameCount == _startFrame) return;
        var hero = Runtime.Player;
        if (hero != null && hero.myState == playerState.Moving) _seconds += Time.DeltaTime;
    }

    public bool TakenThisRun(int index) => (_run & (1 << index)) != 0;

    /// <summary>A star coin of this level was taken.</summary>
    public void Take(int index)
    {
        if (_won || index < 0 || index >= StarCoin.PerLevel) return;
        _run |= 1 << index;
    }

    /// <summary>Just before a revive's reload: the run so far goes with it.</summary>
    void KeepRun()
    {
        if (_won) return;
        Settings.SetInt(StoredKeys.RunLevel, _level);
        Settings.SetInt(StoredKeys.RunStars, _run);
        Settings.SetFloat(StoredKeys.RunTime, (float)_seconds);
    }

    /// <summary>
    /// The win: the found star coins merge with the run's, the best time only ever improves. A second
    /// start of the win sequence in the same run shows the same results and stores nothing again.
    /// </summary>
    void OnWin()
    {
        Ready();
        if (!_won)
        {
            _won = true;
            var time = (float)_seconds;
            Settings.SetInt(StoredKeys.Stars(_level), _before.Stars | _run);
            NewBest = _before.BestTime is float best && time < best;
            if (_before.BestTime is not float old || time < old) Settings.SetFloat(StoredKeys.BestTime(_level), time);
            Runtime.Log.Write("level " + _level + " won in " + time.ToString("0.00", CultureInfo.InvariantCulture) + " s with star coins " + _run);
            EndingDue = _level == Levels.Last(Runtime.Scenes) && Levels.Ending(Runtime.Scenes) >= 0 && !Settings.HasKey(StoredKeys.EndingSeen);
            if (NewBest) onNewBest.Invoke();
        }
        ShowResults();
    }

    void ShowResults()
    {
        var time = (float)_seconds;
        if (timeLabel != null) timeLabel.text = TimePrefix + LevelTime.Format(time);
        if (parLabel != null) parLabel.text = _par is float par ? ParPrefix + LevelTime.Format(par) : "";
        if (bestLabel != null)
            bestLabel.text = _before.BestTime is not float old ? FirstClearText
                : NewBest ? NewBestText
                : BestPrefix + LevelTime.Format(old);
        parMedal?.SetActive(_par is float p && time < p);
        endingNotice?.SetActive(EndingDue);
        int all = _before.Stars | _run;
        if (starsLabel != null) starsLabel.text = StarsText(BitOperations.PopCount((uint)_run), BitOperations.PopCount((uint)all));
        for (int i = 0; i < starIcons.Count && i < StarCoin.PerLevel; i++)
        {
            var icon = starIcons[i];
            if (icon == null) continue;
            icon.color = TakenThisRun(i) ? takenColor : _before.Found(i) ? foundColor : missingColor;
        }
    }

    /// <summary>When the ending is due, loads it (it goes on to the menu) and says so; otherwise does nothing.</summary>
    public bool PlayEnding()
    {
        if (!EndingDue) return false;
        Runtime.Scenes.Load(Levels.Ending(Runtime.Scenes));
        return true;
    }

    /// <summary>"STAR COINS 1 THIS RUN, 2/3 IN ALL".</summary>
    public static string StarsText(int thisRun, int inAll) =>
        "STAR COINS " + thisRun.ToString(CultureInfo.InvariantCulture) + " THIS RUN, "
        + inAll.ToString(CultureInfo.InvariantCulture) + "/" + StarCoin.PerLevel.ToString(CultureInfo.InvariantCulture) + " IN ALL";
}
