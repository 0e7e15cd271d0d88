using Skyhop.Engine;
using Skyhop.Engine.Rendering;
using Skyhop.Engine.UI;
using Camera = Skyhop.Engine.Rendering.Camera;

namespace Skyhop.Desktop;

/// <summary>
/// Draws the engine's world and interface with raylib. Each frame <see cref="Prepare"/> sets up the view,
/// takes what may show from the engine's draw list (near the view, already in drawing order) and refreshes
/// cached tile chunks, then <see cref="Draw"/> issues the draw calls between BeginDrawing and EndDrawing: the world
/// (<see cref="WorldDrawer"/>), then the interface (<see cref="InterfaceDrawer"/>), then any notice to
/// the player (<see cref="NoticeDrawer"/>).
/// Nothing here allocates managed memory per frame once the arrays have grown to the scene's size.
/// </summary>
public sealed class Renderer : IDisposable
{
    readonly Runtime _rt;
    readonly ScreenView _view = new();
    readonly WorldDrawer _world;
    readonly InterfaceDrawer _interface;
    readonly NoticeDrawer _notice;

    public Renderer(Runtime runtime, RenderAssets assets)
    {
        _rt = runtime;
        _world = new WorldDrawer(assets, _view);
        _interface = new InterfaceDrawer(assets, _view, runtime.Focus);
        _notice = new NoticeDrawer(runtime.Notices, runtime.Time, assets.Font);
    }

    /// <summary>The notice to the player on screen now, or null.</summary>
    public string? NoticeShowing => _notice.Showing;

    /// <summary>Sprites, tile chunks, particles and batch sprites gathered by the last <see cref="Prepare"/>.</summary>
    public int WorldItemCount => _world.ItemCount;
    public int CanvasCount => _interface.CanvasCount;

    /// <summary>Gathers this frame's drawables for a drawing area of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public void Prepare(int width, int height)
    {
        _view.SetUp(Camera.Main(_rt), width, height);
        Gather();
        _world.PrepareTiles();
        _notice.Prepare();
    }

    /// <summary>Draws what <see cref="Prepare"/> gathered. Call between BeginDrawing and EndDrawing.</summary>
    public void Draw()
    {
        QuadBatch.BeginFrame(_view.W, _view.H);
        _world.Draw();
        _interface.Draw();
        _notice.Draw(_view.W, _view.H);
        QuadBatch.EndFrame();
    }

    void Gather()
    {
        _world.Clear();
        _interface.Clear();
        // The draw list hands out what may show near the view, already in drawing order.
        var drawables = _rt.Drawables.Visible(_view.Left, _view.Right);
        for (int i = 0; i < drawables.Length; i++)
        {
            var d = drawables[i];
            switch (d.Kind)
            {
                case DrawableKind.Sprite:
                    var sr = (SpriteRenderer)d.Component;
                    if (sr.fillScreen) _world.AddSky(sr);
                    else _world.Add(DrawKind.Sprite, sr);
                    break;
                case DrawableKind.Tiles: _world.Add(DrawKind.Tiles, d.Component); break;
                case DrawableKind.Particles:
                    if (((ParticleBurst)d.Component).Alive.Length > 0) _world.Add(DrawKind.Particles, d.Component);
                    break;
                case DrawableKind.Batch: _world.Add(DrawKind.Batch, d.Component); break;
            }
        }
        var canvases = _rt.Drawables.Canvases;
        for (int i = 0; i < canvases.Count; i++) _interface.AddCanvas(canvases[i]);
    }

    public void Dispose() => _world.Dispose();
}
