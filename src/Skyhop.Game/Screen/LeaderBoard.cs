using System.Globalization;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Game.Services;

namespace Skyhop.Game;

/// <summary>
/// A level's board as a signed-in player sees it: its five best verified times with the names the wallet
/// shows, the player's own row marked, and the player's place and best time below them. On the win panel
/// (<see cref="afterWin"/>) it shows the level just won once its run has reached the wallet, so the board
/// holds that run, and signed out its box stays hidden; there, when the leader is someone else, the player may
/// choose the leader's ghost for the level instead of their own best run's (and go back to their own). On
/// the map it shows the level the player steps to.
/// Its texts change only when an answer comes, never frame by frame.
/// </summary>
public sealed class LeaderBoard : Component
{
    public const int Lines = 5;
    public const string TitleText = "BEST TIMES";
    public const string LoadingText = "LOADING THE BEST TIMES...";
    public const string SendingText = "SENDING YOUR RUN...";
    public const string UnreachableText = "THE BEST TIMES CANNOT BE REACHED";
    public const string EmptyText = "NO TIMES YET: BE THE FIRST!";
    public const string NoPlaceText = "NO TIME OF YOURS YET";
    public const string PlacePrefix = "YOUR PLACE: ";
    public const string RaceLeaderText = "RACE THE LEADER", RaceOwnBestText = "RACE YOUR BEST";
    /// <summary>Real seconds the win panel waits for the run it shows to reach the wallet before it asks for the board anyway.</summary>
    public const float RunWaitSeconds = 20f;
    /// <summary>Real seconds the win panel waits for the won run to join the upload queue (it joins as the win's frame ends).</summary>
    public const float HandOverSeconds = 0.5f;

    /// <summary>On the win panel, the board's box: shown while signed in.</summary>
    public GameObject? box;
    public Text? title;
    /// <summary>The rows, by place: rank, name and time.</summary>
    public List<Text> ranks = new();
    public List<Text> names = new();
    public List<Text> times = new();
    public Text? playerPlace;
    public Text? playerTime;
    /// <summary>What the board waits for, or why it shows nothing.</summary>
    public Text? note;
    public Color32 lineColor = new(40, 52, 112, 255);
    public Color32 ownColor = new(163, 68, 26, 255);
    /// <summary>On the win panel: the level just won, once its run reached the wallet.</summary>
    public bool afterWin;
    /// <summary>On the win panel: chooses the leader's ghost for the level, or the player's own best again.</summary>
    public Button? ghostButton;
    public Text? ghostLabel;

    int _level;
    /// <summary>Counts the boards asked for: only the answer to the last one is shown.</summary>
    int _asked;
    // On the win panel, until the board is asked for: the queue's latest run before the win, the won run, how long it was waited for.
    bool _waiting;
    QueuedRun? _before, _won;
    float _waited;
    /// <summary>The leader's run on the board shown, when it is not the player's.</summary>
    long? _leaderRun;

    /// <summary>The level shown (its scene index); 0 before the first.</summary>
    public int Level => _level;

    protected override void OnEnable()
    {
        if (!afterWin) return;
        bool signedIn = Runtime.GameServices.Wallet.IsSignedIn;
        box?.SetActive(signedIn);
        if (!signedIn) return;
        _level = Runtime.Scenes.Active.BuildIndex;
        SetTitle();
        Clear(SendingText);
        _leaderRun = null;
        ShowGhostChoice();
        (_waiting, _before, _won, _waited) = (true, Runtime.GameServices.Uploads.Latest, null, 0);
    }

    protected override void Update()
    {
        if (!_waiting) return;
        _waited += Time.UnscaledDeltaTime;
        var latest = Runtime.GameServices.Uploads.Latest;
        if (_won == null && latest != _before && latest != null && latest.Level == _level) _won = latest;
        bool onItsWay = _won is { State: UploadState.Queued or UploadState.Sending };
        if ((_won == null && _waited < HandOverSeconds) || (onItsWay && _waited < RunWaitSeconds)) return;
        _waiting = false;
        Ask();
    }

    /// <summary>Shows level <paramref name="level"/>'s board (the map's); signed out, without the player's place.</summary>
    public void ShowLevel(int level)
    {
        _level = Math.Clamp(level, 1, Math.Max(1, Levels.Last(Runtime.Scenes)));
        SetTitle();
        Ask();
    }

    /// <summary>Steps <paramref name="n"/> levels on; past either end it lands on the other end.</summary>
    public void Step(int n)
    {
        int last = Math.Max(1, Levels.Last(Runtime.Scenes));
        int level = ((_level - 1 + n) % last + last) % last + 1;
        ShowLevel(level);
    }

    void SetTitle()
    {
        if (title == null) return;
        title.text = afterWin ? TitleText : "LEVEL " + Runtime.Scenes.List[_level].Name + " " + TitleText;
    }

    void Ask()
    {
        Clear(LoadingText);
        int asked = ++_asked, level = _level;
        Runtime.GameServices.Wallet.GetBoard(level, Lines, board =>
        {
            if (IsAlive && asked == _asked) Fill(board);
        }, error =>
        {
            Runtime.Log.Write("the best times of level " + level + " did not come: " + error);
            if (IsAlive && asked == _asked) Clear(UnreachableText);
        });
    }

    /// <summary>Empties the rows and says <paramref name="why"/>.</summary>
    void Clear(string why)
    {
        for (int i = 0; i < Lines; i++) Row(i, "", "", "", lineColor);
        Set(playerPlace, "");
        Set(playerTime, "");
        Set(note, why);
    }

    void Fill(LevelBoard board)
    {
        var c = CultureInfo.InvariantCulture;
        var own = board.Player;
        for (int i = 0; i < Lines; i++)
        {
            if (i >= board.Entries.Count) { Row(i, "", "", "", lineColor); continue; }
            var e = board.Entries[i];
            Row(i, e.Rank.ToString(c) + ".", e.Name, LevelTime.Format((float)e.Time), own != null && own.Run == e.Run ? ownColor : lineColor);
        }
        Set(playerPlace, own != null ? PlacePrefix + own.Rank.ToString(c) : NoPlaceText);
        Set(playerTime, own != null ? LevelTime.Format((float)own.Time) : "");
        Set(note, board.Entries.Count == 0 ? EmptyText : "");
        _leaderRun = board.Entries.Count > 0 && board.Entries[0].Run != own?.Run ? board.Entries[0].Run : null;
        ShowGhostChoice();
    }

    /// <summary>The ghost button shows on the win panel of a game with ghosts: to choose the leader's (someone else's) or to go back to the player's own.</summary>
    void ShowGhostChoice()
    {
        if (!afterWin || ghostButton == null) return;
        var ghosts = Runtime.GameServices.Ghosts;
        bool leader = ghosts != null && ghosts.LeaderChosen(_level);
        ghostButton.GameObject.SetActive(ghosts != null && (leader || _leaderRun != null));
        ghostButton.interactable = true;
        Set(ghostLabel, leader ? RaceOwnBestText : RaceLeaderText);
    }

    /// <summary>The ghost button: the leader's run is fetched and kept for the level's ghost, or the player's own best comes back.</summary>
    public void ChooseGhost()
    {
        var ghosts = Runtime.GameServices.Ghosts;
        if (ghosts == null || ghostButton == null || !ghostButton.interactable) return;
        int level = _level;
        if (ghosts.LeaderChosen(level))
        {
            ghosts.ChooseOwnBest(level);
            ShowGhostChoice();
            return;
        }
        if (_leaderRun is not long run) return;
        ghostButton.interactable = false; // one fetch at a time
        Runtime.GameServices.Wallet.GetRunFile(run, file =>
        {
            ghosts.ChooseLeader(level, file);
            if (IsAlive && level == _level) ShowGhostChoice();
        }, error =>
        {
            Runtime.Log.Write("the leader's run of level " + level + " did not come: " + error);
            if (IsAlive && level == _level) ShowGhostChoice();
        });
    }

    void Row(int i, string rank, string name, string time, Color32 color)
    {
        Set(i < ranks.Count ? ranks[i] : null, rank, color);
        Set(i < names.Count ? names[i] : null, name, color);
        Set(i < times.Count ? times[i] : null, time, color);
    }

    static void Set(Text? t, string text, Color32? color = null)
    {
        if (t == null) return;
        t.text = text;
        if (color is { } c) t.color = c;
    }
}
