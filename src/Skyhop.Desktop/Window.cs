using Raylib_cs;
using Skyhop.Game;

namespace Skyhop.Desktop;

/// <summary>The open window and what lives with it: textures, the renderer and the sound device.</summary>
sealed class Window : IDisposable
{
    const string Title = "Skyhop";

    RenderAssets? _assets;
    Renderer? _renderer;
    RaylibAudio? _audio;
    readonly LogFile _log;

    Window(LogFile log) => _log = log;

    public Renderer Renderer => _renderer ?? throw new InvalidOperationException("the game is not loaded into the window yet");

    /// <summary>
    /// Opens the window; the game comes later, with <see cref="Load"/>, and the sound device after the
    /// first frame (<see cref="OpenSound"/>). While <paramref name="stillLoading"/> the GPU is warmed up.
    /// </summary>
    public static Window Open(LogFile log, int width, int height, Func<bool> stillLoading)
    {
        LibraryLogs.Route(log.Write);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        Raylib.SetWindowMinSize(Options.MinWindowWidth, Options.MinWindowHeight);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0); // the frame limiter holds the game's own rate
        // Only when there is time to spare: done later, the first frame would do it anyway.
        if (stillLoading()) WarmUp();
        return new Window(log);
    }

    /// <summary>
    /// While the game loads on its worker thread: the first tile-chunk page is made and a quad is drawn
    /// in each blending the game uses, so the first frame does not wait for the GPU driver to set them up.
    /// </summary>
    static void WarmUp()
    {
        var img = Raylib.GenImageColor(4, 4, Color.White);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        // Sampled as the game's own pictures are.
        Raylib.SetTextureFilter(tex, TextureFilter.Point);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        ChunkAtlas.MakeSpare(tex);
        foreach (var blending in (ReadOnlySpan<Blending>)[Blending.Opaque, Blending.Premultiplied, Blending.Alpha])
        {
            QuadBatch.SetBlending(blending);
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, 1, 1), new Rectangle(0, 0, 1, 1), System.Numerics.Vector2.Zero, 0, Color.White);
        }
        QuadBatch.SetBlending(Blending.Alpha);
        Raylib.ClearBackground(Color.Black);
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadTexture(tex);
    }

    /// <summary>The game's art into textures, and its renderer.</summary>
    public void Load(GameSession session)
    {
        _assets = RenderAssets.Load(session.Art, session.Runtime.Sprites);
        _renderer = new Renderer(session.Runtime, _assets);
    }

    /// <summary>Opens the sound device and starts rendering the sounds on worker threads; without a device the game stays silent.</summary>
    public RaylibAudio OpenSound(GameSession session)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            _log.Write(Program.NoAudio);
            Console.Error.WriteLine(Program.NoAudio);
        }
        return _audio = RaylibAudio.Create(session.RenderSounds, session.Runtime.Log);
    }

    public void UpdateSound() => _audio?.Update();

    public void Dispose()
    {
        _renderer?.Dispose();
        _assets?.Dispose();
        _audio?.Dispose();
        ChunkAtlas.ReleaseSpare();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        Raylib.CloseWindow();
        LibraryLogs.Stop(); // the log closes after the window
    }
}
