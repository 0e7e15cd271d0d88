using System.Text.Json;
using Skyhop.Engine;
using Skyhop.Engine.Assets;
using Skyhop.Engine.Content;
using Skyhop.Engine.Rendering;
using Skyhop.Game.Services;

namespace Skyhop.Game;

/// <summary>What the program reports of a run at exit.</summary>
public sealed record SessionState(
    int SceneIndex, string SceneName, double GameTime,
    bool HasPlayer, float PlayerX, float PlayerY, string PlayerState, int Money, int Health, bool Grounded,
    string? MoneyLabel, string? ProgressLabel,
    string? Character = null, int MenuPanel = -1);

/// <summary>
/// The game, loaded and ready to run: the engine with the game's content, art and sounds.
/// The desktop program and the headless tests both start here.
/// </summary>
public sealed class GameSession : IDisposable
{
    /// <summary>The persistent advert object every run starts with, before the first scene.</summary>
    public const string AdvertsTemplate = "level/adverts";

    ContentScenes _scenes = null!;
    ContentLibrary _library = null!;
    HttpWalletClient _wallet = null!;

    public ContentLibrary Library => _library;

    public Runtime Runtime { get; }
    public IReadOnlyDictionary<string, SpriteSheetArt> Art { get; }
    /// <summary>The sound recipes, checked at start-up; <see cref="RenderEffects"/> and <see cref="RenderMusic"/> turn them into samples.</summary>
    public CheckedSounds Sounds { get; }
    public string ContentDir { get; }

    GameSession(Runtime rt, string contentDir, IReadOnlyDictionary<string, SpriteSheetArt> art, CheckedSounds sounds)
    {
        Runtime = rt;
        ContentDir = contentDir;
        Art = art;
        Sounds = sounds;
    }

    Task<IReadOnlyDictionary<string, SoundData>>? _effects;

    /// <summary>The sounds that play once, rendered on worker threads: started by the first call unless loading started them.</summary>
    public Task<IReadOnlyDictionary<string, SoundData>> RenderEffects() => _effects ??= Task.Run(() => Sounds.Render(loops: false));

    /// <summary>
    /// One piece of music, rendered when it is first asked for (null: no sound of that name). It takes a tenth
    /// of a second or so, on a thread of its own: after the first frame the wallet service starts and fills the
    /// worker pool, and the music would wait for a free worker for a second or more. Headless runs never ask.
    /// </summary>
    public Task<SoundData?> RenderMusic(string name) =>
        Task.Factory.StartNew(() => Sounds.Render(name), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>Loads and checks all content; throws <see cref="ContentException"/> naming the first fault.</summary>
    /// <param name="walletService">The coin wallet's address (it may still be starting); null: the game has no wallet.</param>
    /// <param name="firstScene">The scene <see cref="Start"/> will be asked for, read ahead while the templates are checked.</param>
    /// <param name="renderSounds">The run plays its sounds: the effects are rendered as soon as they are checked,
    /// beside the rest of the loading, so the first scene's sounds are ready when it starts.</param>
    public static GameSession Create(string contentDir, string? dataDir, Task<Uri>? walletService = null, int? firstScene = null,
                                     bool renderSounds = false)
    {
        if (!Directory.Exists(contentDir)) throw new ContentException(contentDir, null, null, "the content folder does not exist");
        var artDir = Path.Combine(contentDir, "art");
        var soundDir = Path.Combine(contentDir, "sounds");
        // The sound recipes and the game's config are read on worker threads while this one reads the art;
        // a fault is still reported in the order they are taken in here, the art's first.
        var checking = Task.Run(() => Directory.Exists(soundDir) ? SoundSynth.CheckFolder(soundDir) : CheckedSounds.None);
        var effects = renderSounds ? Task.Run(async () => (await checking).Render(loops: false)) : null;
        var config = Task.Run(() => LoadConfig(contentDir));
        var art = Directory.Exists(artDir) ? ArtLoader.LoadFolder(artDir) : new Dictionary<string, SpriteSheetArt>();
        var sounds = checking.GetAwaiter().GetResult();

        var log = new GameLog();
        var notices = new PlayerNotices();
        // A data folder that cannot be made (a file in its place, no rights) is the save's problem to
        // report: the game still runs, with progress kept in memory.
        var settings = dataDir != null ? new Settings(Path.Combine(dataDir, "settings.json"), log, notices: notices) : new Settings();
        var rt = new Runtime(settings, log, notices) { DataDir = dataDir };
        foreach (var sheet in art.Values)
            foreach (var (name, sprite) in sheet.Sprites)
                rt.Sprites.Add(new SpriteInfo
                {
                    Key = sheet.Name + "/" + name,
                    Width = sprite.Width, Height = sprite.Height, FrameCount = Math.Max(1, sprite.Frames.Count),
                    Fps = sprite.Fps, Loop = sprite.Loop, PivotX = sprite.PivotX, PivotY = sprite.PivotY,
                });

        var services = rt.GameServices;
        services.Config = config.GetAwaiter().GetResult();
        var wallet = walletService != null
            ? new HttpWalletClient(walletService, rt.MainThread, () => rt.Services, log)
            : HttpWalletClient.Unavailable(rt.MainThread, () => rt.Services);
        services.Wallet = wallet;
        var analytics = new JsonLinesAnalytics(dataDir != null ? Path.Combine(dataDir, "analytics.jsonl") : null, log);
        services.Analytics = analytics;

        var session = new GameSession(rt, contentDir, art, sounds) { _analytics = analytics, _wallet = wallet, _effects = effects };
        rt.Tap = session.Runs = new RunRecorder(rt, contentDir);
        // The data folder keeps each level's best run, when the folder is this game's.
        if (dataDir != null && settings.KeepsProgress)
        {
            var keeper = session.KeptRuns = new RunKeeper(dataDir, log);
            session.Runs.Finished += keeper.Offer;
            // Every won run goes to the wallet, which pays coins only for money verified play earned.
            services.Uploads = new RunUploads(dataDir, () => services.Wallet, rt.MainThread, log);
            services.Ghosts = new GhostRuns(contentDir, dataDir, keeper, log);
            session.Runs.Finished += run => { if (run.Outcome.Won) services.Uploads.Add(run); };
        }
        session._library = new ContentLibrary(contentDir, typeof(GameSession).Assembly) { Sprites = rt.Sprites };
        session._library.PositiveMapNumbers.Add(LevelGoals.ParProperty);
        session._scenes = new ContentScenes(session._library);
        rt.Scenes.SetSource(session._scenes);
        if (firstScene is int first) rt.Scenes.ReadAhead(first);
        session._scenes.Validate();
        session._library.GetTemplate(AdvertsTemplate); // the game places it itself, so no content names it
        return session;
    }

    static GameConfig LoadConfig(string contentDir)
    {
        var path = Path.Combine(contentDir, "config.json");
        if (!File.Exists(path)) throw new ContentException("config.json", null, null, "the file is missing (the game reads its pages and advert settings from it)");
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllText(path), GameConfigJson.Default.GameConfig) ?? new GameConfig();
        }
        catch (JsonException e) { throw new ContentException("config.json", null, null, "malformed JSON: " + e.Message); }
    }

    /// <summary>The player's options of this run (the desktop program follows their fullscreen flag).</summary>
    public GameOptions Options => Runtime.GameServices.Options;

    /// <summary>The session's single instances, null while there is none alive (see <see cref="GameSingles"/>).</summary>
    public Player? Player => Runtime.Player;
    public GameManager? GameManager => Runtime.GameManager;
    public MenuManager? MenuManager => Runtime.MenuManager;

    /// <summary>Creates the persistent advert object and loads the first scene.</summary>
    public void Start(int sceneIndex)
    {
        if (sceneIndex < 0 || sceneIndex >= Runtime.Scenes.Count)
            throw new ArgumentOutOfRangeException(nameof(sceneIndex), "there is no scene " + sceneIndex + " (the game has " + Runtime.Scenes.Count + ")");
        Runtime.Scenes.CreateEmpty("Boot", -1);
        if (Runtime.InterstitialAd == null)
            _library.GetTemplate(AdvertsTemplate).Instantiate(Runtime, System.Numerics.Vector3.Zero);
        Runtime.Scenes.LoadNow(sceneIndex);
    }

    public bool QuitRequested => Runtime.QuitRequested;

    /// <summary>Records every level run of the session.</summary>
    public RunRecorder Runs { get; private set; } = null!;

    /// <summary>The data folder's best run of each level; null without a data folder of this game's own.</summary>
    public RunKeeper? KeptRuns { get; private set; }

    /// <summary>
    /// Reads and builds every scene of the list once without running it, reporting what loading each
    /// would. Start-up checks only the templates, so it does not grow with the levels; the tests check
    /// every level this way.
    /// </summary>
    public void CheckEveryScene()
    {
        for (int i = 0; i < _scenes.Scenes.Count; i++) _scenes.CheckScene(i);
    }

    public SessionState Describe()
    {
        var scene = Runtime.Scenes.Active;
        var p = Runtime.Player;
        bool has = p != null;
        var gm = Runtime.GameManager;
        var pos = has ? p!.Transform.Position : default;
        var menu = Runtime.MenuManager;
        int panel = -1;
        if (menu != null)
            for (int i = 0; i < menu.menus.Count; i++)
                if (menu.menus[i] != null && menu.menus[i].ActiveSelf) panel = i; // the last one open is on top
        return new SessionState(scene.BuildIndex, scene.Name, Runtime.Time.Time,
            has, pos.X, pos.Y, has ? p!.myState.ToString() : "", has ? p!.Money : 0, has ? p!.Health : 0, has && p!.isGrounded,
            gm?.MoneyUI?.text, gm?.uiProgress?.text,
            has ? p!.GetComponent<Animator>()?.sheet : null, panel);
    }

    JsonLinesAnalytics? _analytics;

    public void Dispose()
    {
        // The level being played when the game closes was left: it is recorded (and kept) too.
        Runs.FinishOpenRun();
        KeptRuns?.Close();
        Runtime.GameServices.Uploads.Close();
        Runtime.GameServices.Ghosts?.Dispose();
        _analytics?.Close();
        Runtime.Dispose();
        _wallet.Dispose();
    }
}
