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
    /// Opens the window and the sound device; the game comes later, with <see cref="Load"/>. While
    /// <paramref name="stillLoading"/> the GPU is warmed up.
    /// </summary>
    public static Window Open(LogFile log, int width, int height, Func<bool> stillLoading)
    {
        LibraryLogs.Route(log.Write);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The sound device opens beside the window, before the first frame: the first scene's music plays
        // from its start, and neither waits for the other.
        var sound = Task.Run(Raylib.InitAudioDevice);
        try
        {
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(width, height, Title);
            if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
            Raylib.SetWindowMinSize(Options.MinWindowWidth, Options.MinWindowHeight);
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(0); // the frame limiter holds the game's own rate
            // Only when there is time to spare: done later, the first frame would do it anyway.
            if (stillLoading()) WarmUp();
        }
        finally
        {
            sound.Wait();
        }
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

    /// <summary>
    /// The game's art into textures, its renderer, and its sounds onto the device as soon as they are
    /// rendered (without a device the game stays silent).
    /// </summary>
    public void Load(GameSession session)
    {
        _assets = RenderAssets.Load(session.Art, session.Runtime.Sprites);
        _renderer = new Renderer(session.Runtime, _assets);
        // Said once the game is there to play: a run that stops at bad content says only that.
        if (!Raylib.IsAudioDeviceReady())
        {
            _log.Write(Program.NoAudio);
            Console.Error.WriteLine(Program.NoAudio);
        }
        _audio = RaylibAudio.Create(session.RenderEffects, session.RenderMusic, session.Runtime.Log);
        _audio.Update();
        session.Runtime.Audio.Backend = _audio;
    }

    /// <summary>Takes the sounds onto the device once they are rendered; called before each frame asks for sounds.</summary>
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
