/*
 * Builds a playable level in code, without content files, and steps it by hand for the game tests.
 * The constructor sets up the runtime and its fake services first, then the ground, stick,
 * optional manager and character, and finally links the character to the manager. No frame runs
 * during construction, so a test can still adjust fields before its first call to Frames, Seconds
 * or PassFreeze. Time moves only through those calls and CountPauses, which keeps runs repeatable.
 * Disposing the fixture disposes the runtime.
 */
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.Physics;
using Skyhop.Engine.Rendering;
using Skyhop.Engine.UI;
using Skyhop.Game.Services;

namespace Skyhop.Game.Tests;

/// <summary>
/// A tiny level: a 20 m ground box on layer 8 whose top is y = 0, the character standing on it at the
/// origin with its feet probe, the on-screen stick, and optionally the level manager with its labels.
/// </summary>
sealed class GameFixture : IDisposable
{
    public const float Dt = 1f / 60f;
    public const int GroundLayer = 8;

    public readonly Runtime Rt;
    public readonly FakeAds Ads = new();
    public readonly FakeAnalytics Analytics = new();
    public readonly FakeScenes Scenes;
    public GameObject Ground = null!;
    public GameObject PlayerGo = null!;
    public Player Player = null!;
    public Rigidbody2D Body = null!;
    public GameObject Feet = null!;
    public Animator Anim = null!;
    public Joystick_Inputs Stick = null!;
    public GameObject Knob = null!, Ring = null!;
    /// <summary>
    /// Stays null without withManager, as do the labels and panels below; the goal fields also need
    /// withGoals.
    /// </summary>
    public GameManager? Gm;
    public Text MoneyUI = null!, Progress = null!;
    public GameObject UiLose = null!, UiWin = null!;
    public GameObject? WinLocal;
    /// <summary>With goals: the level's goals and its win panel's labels, icons and medal.</summary>
    public LevelGoals? Goals;
    public Text WinTime = null!, WinPar = null!, WinBest = null!, WinStars = null!;
    public Image[] StarIcons = null!;
    public GameObject Medal = null!, EndingNotice = null!;

    /// <summary>
    /// withGoals has an effect only together with withManager, since the goals sit on the manager's
    /// object.
    /// </summary>
    public GameFixture(bool withManager = false, bool dynamicBody = false, float winX = 10f, int sceneCount = 3,
        int sceneIndex = 0, Settings? settings = null, Action<Player>? configurePlayer = null, bool withGoals = false, double? par = null, string lastSceneKind = "")
    {
        // An exception in a component should fail the test rather than be swallowed by the
        // runtime.
        Rt = new Runtime(settings) { CatchComponentErrors = false };
        // The fakes go in before any object exists, so no component can pick up another service.
        Rt.GameServices.Ads = Ads;
        Rt.GameServices.Analytics = Analytics;
        Scenes = new FakeScenes(sceneCount, lastSceneKind);
        Rt.Scenes.SetSource(Scenes);
        // The starting scene is created directly rather than loaded, so Scenes.Loaded lists only
        // what the game itself asks for.
        var scene = Rt.Scenes.CreateEmpty("Scene" + sceneIndex, sceneIndex);
        // Without a par the scene keeps its default properties.
        if (par is double p) scene.Properties = new SceneProperties(new Dictionary<string, double> { [LevelGoals.ParProperty] = p });

        Ground = Rt.CreateObject("Ground");
        Ground.Layer = GroundLayer;
        // A centre at -0.5 with height 1 puts the top at y = 0; the width of 20 spans x from -10
        // to 10.
        Ground.Transform.Position = new Vector3(0, -0.5f, 0);
        Ground.AddComponent<BoxCollider2D>().size = new Vector2(20, 1);
        Rt.Activate(Ground);

        BuildStick();
        if (withManager) BuildManager(winX, withGoals);
        BuildPlayer(dynamicBody, configurePlayer);
        // The manager is built and activated before the character exists, so the link is made
        // here. It is in time because the manager's Start waits for the first frame.
        if (Gm != null) Gm.player = Player;
    }

    void BuildStick()
    {
        var go = Rt.CreateObject("Joystick");
        Ring = Rt.CreateObject("JoystickBG", go.Transform);
        // Ring and knob share one centre, which leaves the stick at rest.
        Ring.Transform.Position = new Vector3(100, 100, 0);
        Ring.AddComponent<Image>();
        Knob = Rt.CreateObject("Knob", go.Transform);
        Knob.Transform.Position = new Vector3(100, 100, 0);
        Stick = go.AddComponent<Joystick_Inputs>();
        Stick.joystickRadius = 50;
        Stick.Joystick = Knob;
        Stick.JoystickBG = Ring;
        Stick.pressedImg = "ring_pressed";
        Stick.UnpressedImg = "ring";
        Rt.Activate(go);
    }

    void BuildPlayer(bool dynamicBody, Action<Player>? configure)
    {
        PlayerGo = Rt.CreateObject("Player");
        PlayerGo.Tag = Tags.Player;
        // Half the capsule's height of 1 above the ground, so it stands on the surface without
        // overlapping it.
        PlayerGo.Transform.Position = new Vector3(0, 0.5f, 0);
        Body = PlayerGo.AddComponent<Rigidbody2D>();
        // A kinematic character stays where a test puts it; ask for dynamicBody when falling,
        // bouncing or velocity matters.
        if (!dynamicBody) { Body.bodyType = BodyKind.Kinematic; Body.gravityScale = 0; }
        PlayerGo.AddComponent<CapsuleCollider2D>().size = new Vector2(0.8f, 1f);
        Anim = PlayerGo.AddComponent<Animator>();
        // Names and trigger flags pair by index: Walk and Grounded are plain flags, Jump and Die
        // are triggers.
        Anim.controller = new AnimatorController
        {
            Path = "player",
            Parameters = ["Walk", "Grounded", "Jump", "Die"],
            IsTrigger = [false, false, true, true],
            States = [new AnimatorController.State { Name = "Idle", Sprite = "idle" }],
        };
        Player = PlayerGo.AddComponent<Player>();
        Player.speed = 6;
        Player.Jumpforce = 12;
        Player.feetSize = 0.2f;
        // One point of health means a single hurt is fatal; tests that need more raise it through
        // configure.
        Player.Health = 1;
        // The mask has only bit 8 set (1 << 8 = 256), so only objects on the ground's layer count
        // as ground.
        Player.groundLayer = new LayerMask(1 << GroundLayer);
        Player.anim = Anim;
        Feet = Rt.CreateObject("Feet", PlayerGo.Transform);
        // Half a unit below the centre is the sole of the capsule, at y = 0 in the starting
        // position.
        Feet.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        Player.myFeet = Feet;
        // Runs after the defaults, so its values win, and before activation, so start-up code
        // already sees them.
        configure?.Invoke(Player);
        Rt.Activate(PlayerGo);
    }

    void BuildManager(float winX, bool withGoals)
    {
        var ui = Rt.CreateObject("UI");
        MoneyUI = Rt.CreateObject("Money", ui.Transform).AddComponent<Text>();
        Progress = Rt.CreateObject("Progress", ui.Transform).AddComponent<Text>();
        UiLose = Rt.CreateObject("Lose", ui.Transform);
        // Both end panels are hidden before the UI is activated, so neither is ever shown at the
        // start.
        UiLose.SetActive(false);
        UiWin = Rt.CreateObject("Win", ui.Transform);
        UiWin.SetActive(false);
        var levelName = Rt.CreateObject("LevelName", ui.Transform);
        levelName.AddComponent<Text>();
        Rt.Activate(ui);

        WinLocal = Rt.CreateObject("Finish");
        WinLocal.Tag = Tags.WinLocal;
        // The character starts at x = 0, so winX is also the length of the level: with 10,
        // standing at 1.25 is 12.5 %.
        WinLocal.Transform.Position = new Vector3(winX, 0.5f, 0);
        Rt.Activate(WinLocal);

        var go = Rt.CreateObject("GameManager");
        Gm = go.AddComponent<GameManager>();
        Gm.MoneyUI = MoneyUI;
        Gm.uiProgress = Progress;
        Gm.uiLose = UiLose;
        Gm.uiWin = UiWin;
        Gm.uiLevelName = levelName;
        Gm.ReviveImg = Rt.CreateObject("ReviveImg", ui.Transform).AddComponent<Image>();
        Gm.revivePrice = 10;
        Gm.delaysToApearRevive = 0.5f;
        Gm.timeToClickOnRevive = 3f;
        // Added before the shared object is activated, so manager and goals start together with
        // their references set.
        if (withGoals) BuildGoals(go);
        Rt.Activate(go);
    }

    void BuildGoals(GameObject manager)
    {
        Text Label(string name) => Rt.CreateObject(name, UiWin.Transform).AddComponent<Text>();
        Goals = manager.AddComponent<LevelGoals>();
        Goals.timeLabel = WinTime = Label("WinTime");
        Goals.parLabel = WinPar = Label("WinPar");
        Goals.bestLabel = WinBest = Label("WinBest");
        Goals.starsLabel = WinStars = Label("WinStars");
        // One icon for each star of a level, in index order, so that icon i belongs to the coin
        // with index i.
        StarIcons = Enumerable.Range(0, StarCoin.PerLevel).Select(i => Rt.CreateObject("WinStar" + i, UiWin.Transform).AddComponent<Image>()).ToArray();
        Goals.starIcons.AddRange(StarIcons);
        Medal = Rt.CreateObject("WinMedal", UiWin.Transform);
        Medal.SetActive(false);
        Goals.parMedal = Medal;
        EndingNotice = Rt.CreateObject("WinEnding", UiWin.Transform);
        EndingNotice.SetActive(false);
        Goals.endingNotice = EndingNotice;
    }

    /// <summary>A star coin over the spot the character stands on (it is taken at the first physics step), or at <paramref name="x"/>.</summary>
    public StarCoin AddStarCoin(int index, float x = 0)
    {
        var go = Rt.CreateObject("StarCoin" + index);
        go.Transform.Position = new Vector3(x, 0.5f, 0);
        // A trigger reports the touch without blocking the character.
        go.AddComponent<CircleCollider2D>().isTrigger = true;
        var coin = go.AddComponent<StarCoin>();
        coin.index = index;
        coin.look = go.AddComponent<SpriteRenderer>();
        coin.look.sprite = "star_coin";
        coin.foundSprite = "star_coin_found";
        // Hides the coin on pickup, so a test can tell it was taken by its object being inactive.
        coin.onPickupFeel.AddListener(() => go.SetActive(false));
        Rt.Activate(go);
        return coin;
    }

    public void Frames(int n, double dt = Dt)
    {
        for (int i = 0; i < n; i++) Rt.Frame(dt);
    }

    /// <summary>Runs past the level manager's start freeze (0.7 s of real time).</summary>
    public void PassFreeze() => Frames(10, 0.1);

    /// <summary>
    /// Rounds up to whole frames: 0.8 s is 48 frames. The small subtraction absorbs division error,
    /// so a quotient like 30.0000000001 gives 30 frames, not 31.
    /// </summary>
    public void Seconds(double s, double dt = Dt) => Frames((int)Math.Ceiling(s / dt - 1e-9), dt);

    /// <summary>Runs <paramref name="seconds"/> frame by frame and counts the pauses the patroller starts.</summary>
    public int CountPauses(Patroller p, double seconds)
    {
        int pauses = 0;
        // Starting from the current value keeps a pause that is already running out of the count.
        float before = p.timerToPatrol;
        for (int i = 0; i < (int)Math.Ceiling(seconds / Dt); i++)
        {
            Frames(1);
            // The timer only falls during a pause, so a rise between two frames marks a new one,
            // even if the last had not quite reached zero.
            if (p.timerToPatrol > before) pauses++;
            before = p.timerToPatrol;
        }
        return pauses;
    }

    public void Dispose() => Rt.Dispose();
}
