using System.Collections;
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.Content;
using Skyhop.Engine.UI;
using Skyhop.Game.Services;

namespace Skyhop.Game;

/// <summary>
/// Runs one level from its load to its end: places the character, freezes the start for a moment,
/// shows the progress to the finish, and offers pause, sound, reload, next level, quit and the win, fail
/// and revive sequences.
/// </summary>
public sealed class GameManager : Component
{
    public const string StartMarkerName = "---- PLAYER ----------------------------------------------";


    public string iosPage = "";
    public EventHook StartGame = new();
    public EventHook WinGame = new();
    public EventHook LoseGame = new();
    public EventHook reloadButtonFeel = new();
    public EventHook nextSceneButtonFeel = new();
    public EventHook onBuyRevive = new();
    public EventHook onDontBuyRevive = new();
    public List<Template> playerFabs = new();
    /// <summary>The ghost beside the hero, placed when the game has ghosts and the options show them.</summary>
    public Template? ghostFab;
    public string rateUsURL = "";
    public string shareURL = "";
    public GameObject? uiWin;
    public GameObject? uiLose;
    public Text? uiProgress;
    public Transform? winLocal;
    public GameObject? uiLevelName;
    public GameObject? uiLevelNameFinish;
    public GameObject? pauseMenu;
    public Image? ReviveImg;
    public Text? MoneyUI;
    public Text? MoneyUIPause;
    public Text? piranhasOnMapCount;
    public int revivePrice;
    public float delaysToApearRevive;
    public float timeToClickOnRevive;
    public Player? player;
    public int sceneNumber;
    public float actualdistance;
    public float pastDistance;
    public float maxdistance;
    public bool revived;

    /// <summary>Frames a second a level asks the host for.</summary>
    const int TargetFps = 300;
    /// <summary>Real seconds the level stands still after it starts.</summary>
    const float StartFreezeSeconds = 0.7f;
    /// <summary>Seconds from the end of the revive window to the level's reload.</summary>
    const float FailReloadSeconds = 0.6f;
    /// <summary>Seconds from a revive to the level's reload.</summary>
    const float ReviveReloadSeconds = 1f;
    /// <summary>Level ends (wins and fails together) that make one interstitial advert: it shows at the sixth.</summary>
    const int LevelEndsPerAdvert = 6;
    const int MenuScene = 0;

    int _shownPercent = -1;
    bool _spawnedAtCheckpoint;
    /// <summary>The player ended the revive offer before its time ran out.</summary>
    bool _offerEnded;
    static readonly WaitRealSeconds Freeze = new(StartFreezeSeconds);

    protected override void Awake()
    {
        Time.TargetFrameRate = TargetFps;
        if (!singletonCreation()) return;
        var current = Settings.GetInt(StoredKeys.CurrentPlayer);
        if (Settings.HasKey(StoredKeys.Revived))
        {
            var at = new Vector3(Settings.GetFloat(StoredKeys.CheckpointX), Settings.GetFloat(StoredKeys.CheckpointY), 0);
            Spawn(current, at);
            Settings.DeleteKey(StoredKeys.Revived);
            _spawnedAtCheckpoint = true;
        }
        else
        {
            var marker = Runtime.FindByName(StartMarkerName);
            if (marker == null) { Runtime.Log.Write("the level has no start marker"); return; }
            Spawn(current, marker.Transform.Position);
        }
        if (ghostFab != null && Runtime.GameServices.Ghosts != null && Runtime.GameServices.Options.Ghost)
            ghostFab.Instantiate(Runtime, Vector3.Zero, 0);
    }

    /// <summary>This load is a revive: the hero was placed at the stored checkpoint.</summary>
    public bool SpawnedAtCheckpoint => _spawnedAtCheckpoint;

    bool singletonCreation() => Runtime.Singles.Claim(this);

    void Spawn(int index, Vector3 at)
    {
        if (playerFabs.Count == 0)
        {
            Runtime.Log.Write("the level has no character templates");
            return;
        }
        if (index < 0 || index >= playerFabs.Count)
        {
            // A save from another build (or edited by hand) may name a character this level lacks:
            // play the first owned one rather than a level without a hero.
            var first = firstOwnedCharacter();
            Runtime.Log.Write("no character template at index " + index + "; playing character " + first);
            index = first;
        }
        else if (!MenuManager.OwnsCharacter(Settings, index))
        {
            // Only the shop's choice of an owned character is stored; anything else was edited by hand.
            var first = firstOwnedCharacter();
            Runtime.Log.Write("character " + index + " is not owned; playing character " + first);
            index = first;
        }
        playerFabs[index].Instantiate(Runtime, at, 0);
    }

    /// <summary>The lowest owned character this level has a template for; character 0 when it has none.</summary>
    int firstOwnedCharacter() => MenuManager.FirstOwnedCharacter(Settings, playerFabs.Count);

    protected override void Start()
    {
        getRefs();
        var levelLabel = uiLevelName?.GetComponent<Text>();
        if (levelLabel != null) levelLabel.text = Runtime.Scenes.Active.Name;
        if (winLocal != null && player != null) maxdistance = Vector3.Distance(winLocal.Position, player.Transform.Position);
        StartGame.Invoke();
        StartRoutine(setTime());
        Time.TargetFrameRate = TargetFps;
        Runtime.InterstitialAd?.LoadAd();
        Runtime.GameServices.Analytics.Initialize();
        Runtime.GameServices.Analytics.Progression(ProgressionStatus.Start, LevelName);
    }

    string LevelName => uiLevelName?.GetComponent<Text>()?.text ?? "";

    void getRefs()
    {
        winLocal = Runtime.FindWithTag(Tags.WinLocal)?.Transform;
        sceneNumber = Runtime.Scenes.Active.BuildIndex;
        player = Runtime.Player;
    }

    IEnumerator setTime()
    {
        Time.TimeScale = 0;
        yield return Freeze;
        // Paused during the freeze: the game starts when the pause panel is left, not under it.
        if (!Paused) Time.TimeScale = 1;
    }

    bool Paused => pauseMenu != null && pauseMenu.ActiveInHierarchy;

    protected override void FixedUpdate() => mapProgression();

    void mapProgression()
    {
        if (winLocal == null || player == null || !player.IsAlive) return;
        var d = Vector3.Distance(winLocal.Position, player.Transform.Position);
        actualdistance = d;
        float p = 1f - d / maxdistance;
        if (p < pastDistance || float.IsNaN(p)) return;
        pastDistance = p;
        var shown = RoundPercent(p);
        if (uiProgress != null && shown != _shownPercent)
        {
            _shownPercent = shown;
            uiProgress.text = Runtime.NumberLabels.Percents.Of(shown);
        }
    }

    /// <summary>The label shows the nearest whole percentage, ties to the even neighbour.</summary>
    public static int RoundPercent(float p) => (int)Math.Round((double)(p * 100f), MidpointRounding.ToEven);

    public void getScene()
    {
        var label = uiLevelName?.GetComponent<Text>();
        if (label != null) label.text = "Level " + (Settings.GetInt(StoredKeys.CurrentScene) + 1);
        sceneNumber = Runtime.Scenes.Active.BuildIndex;
        if (!Settings.HasKey(StoredKeys.CurrentScene)) return;
        var count = Levels.Last(Runtime.Scenes) + 1; // the menu and the levels
        var target = Settings.GetInt(StoredKeys.CurrentScene) % count;
        if (sceneNumber != target) Runtime.Scenes.Load(target);
    }

    public void addPiranha(int amount) => player?.AddMoney(amount, true);

    public void pauseGame()
    {
        // Resuming always runs the game again, also during a talk: that is how the hero can walk out of one.
        if (Paused) Time.TimeScale = 1;
        else
        {
            Time.TimeScale = 0;
            if (MoneyUIPause != null && MoneyUI != null) MoneyUIPause.text = MoneyUI.text;
        }
    }

    public void QuitGame()
    {
        Runtime.Scenes.Load(MenuScene);
        Settings.SetInt(StoredKeys.BackingGame, 1);
    }

    public void SoundGame()
    {
        var listener = Runtime.FindWithTag(Tags.MainCamera)?.GetComponent<AudioListener>() ?? Runtime.FindFirst<AudioListener>(true);
        if (listener != null) listener.Enabled = !listener.Enabled;
        else Runtime.Audio.ListenerEnabled = !Runtime.Audio.ListenerEnabled;
    }

    public void PauseReloadButton() => Runtime.Scenes.Load(sceneNumber);

    public void ReloadButton(float time, bool isRess)
    {
        // Restored first because reload waits in game time, which stands still while the scale is
        // 0.
        Time.TimeScale = 1;
        if (!isRess) reloadButtonFeel.Invoke();
        StartRoutine(reload(time));
    }

    IEnumerator reload(float time)
    {
        yield return new WaitSeconds(time);
        Runtime.Scenes.Load(sceneNumber);
    }

    public void SetTimeScale(int n) => Time.TimeScale = n;

    public void NextSceneButton()
    {
        nextSceneButtonFeel.Invoke();
        Settings.SetInt(StoredKeys.CurrentScene, Settings.GetInt(StoredKeys.CurrentScene) + 1);
        if (Runtime.LevelGoals?.PlayEnding() == true) return; // the first win of the last level goes on to the ending
        // The menu and the levels: a scene of a kind of its own (the ending) is not drawn.
        var count = Levels.Last(Runtime.Scenes) + 1;
        if (sceneNumber + 1 < count) Runtime.Scenes.Load(sceneNumber + 1);
        else Runtime.Scenes.Load(Runtime.Random.Next(count));
    }

    // ------------------------------------------------------------ level end

    public IEnumerator WinPhase()
    {
        Runtime.GameServices.Analytics.Progression(ProgressionStatus.Complete, LevelName);
        Settings.SetInt(StoredKeys.NewMapUnlocked, 1);
        verifyAd();
        var finish = uiLevelNameFinish?.GetComponent<Text>();
        if (finish != null) finish.text = "LEVEL " + Runtime.Scenes.Active.Name + " COMPLETED";
        Settings.SetInt(StoredKeys.BackingGame, 1);
        if (piranhasOnMapCount != null && player != null) piranhasOnMapCount.text = player.ThisMapMoney.ToString(System.Globalization.CultureInfo.InvariantCulture);
        uiWin?.SetActive(true);
        WinGame.Invoke();
        player?.Win();
        var level = Settings.GetInt(StoredKeys.Level);
        if (level > sceneNumber) Runtime.Log.Write(" play nos creditos");
        else if (level < Levels.Last(Runtime.Scenes)) Settings.SetInt(StoredKeys.Level, level + 1);
        else Runtime.Log.Write(" play nos creditos");
        yield return null;
    }

    public IEnumerator FailPhase()
    {
        Runtime.GameServices.Analytics.Progression(ProgressionStatus.Fail, LevelName);
        verifyAd();
        yield return new WaitSeconds(delaysToApearRevive);
        if (player != null) player.CanCount = true;
        uiLose?.SetActive(true);
        LoseGame.Invoke();
        yield return new WaitSeconds(timeToClickOnRevive);
        if (revived) { revived = false; yield break; }
        if (_offerEnded) yield break; // the player ended it: its reload is on its way
        ReloadButton(FailReloadSeconds, false);
    }

    /// <summary>
    /// The lose panel's way back (Escape): the revive offer ends at once, as if its time had run out. The
    /// panel goes, so nothing is bought after the offer ended, and the level reloads.
    /// </summary>
    public void EndReviveOffer()
    {
        if (revived || _offerEnded) return;
        _offerEnded = true;
        if (player != null) player.canRevive = false;
        uiLose?.SetActive(false);
        ReloadButton(FailReloadSeconds, false);
    }

    public void ReviveButton()
    {
        if (player == null) return;
        if (player.Money < revivePrice)
        {
            onDontBuyRevive.Invoke();
            return;
        }
        player.Revive();
        onBuyRevive.Invoke();
        Settings.SetInt(StoredKeys.Revived, 1);
        ReloadButton(ReviveReloadSeconds, true);
    }

    public void AdRevive()
    {
        revived = true;
        uiLose?.SetActive(false);
        onBuyRevive.Invoke();
        Settings.SetInt(StoredKeys.Revived, 1);
        ReloadButton(ReviveReloadSeconds, true);
    }

    public void PlayerRevive()
    {
        revived = true;
        player?.RemoveMoney(revivePrice);
        uiLose?.SetActive(false);
    }

    public void ContinueButton()
    {
        // The first win of the last level plays the ending on the way to the menu.
        if (Runtime.LevelGoals?.PlayEnding() == true) return;
        Runtime.Scenes.Load(MenuScene);
    }

    public void RateUsButton()
    {
        // Phones rate the game in their store; the desktop build has our own page.
        var url = Runtime.Services.Platform switch
        {
            "iOS" => iosPage,
            "Android" => Runtime.GameServices.Config.AndroidStorePage,
            _ => Runtime.GameServices.Config.RatePage,
        };
        if (!Runtime.Services.OpenUrl(url, out var message)) Runtime.Log.Write("could not open the store page: " + message);
    }

    void verifyAd()
    {
        Settings.SetInt(StoredKeys.AdsCount, Settings.GetInt(StoredKeys.AdsCount) + 1);
        if (Settings.GetInt(StoredKeys.AdsCount) >= LevelEndsPerAdvert)
        {
            Settings.DeleteKey(StoredKeys.AdsCount);
            Runtime.InterstitialAd?.ShowAd();
        }
    }
}
