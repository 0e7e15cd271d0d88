using Skyhop.Engine;
using Skyhop.Engine.Rendering;
using Skyhop.Engine.UI;
using Camera = Skyhop.Engine.Rendering.Camera;

namespace Skyhop.Desktop;

/// <summary>
/// Draws the engine's world and interface with raylib. Each frame <see cref="Prepare"/> sets up the view,
/// gathers what is visible (walking the runtime's objects into reused arrays) and refreshes cached tile
/// chunks, then <see cref="Draw"/> issues the draw calls between BeginDrawing and EndDrawing: the world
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
        int seq = 0;
        var objects = _rt.Objects;
        for (int o = 0; o < objects.Count; o++)
        {
            var go = objects[o];
            if (!go.ActiveInHierarchy || !go.IsAlive) continue;
            var comps = go.Components;
            for (int c = 0; c < comps.Count; c++)
            {
                var comp = comps[c];
                if (!comp.Enabled) continue;
                switch (comp)
                {
                    case SpriteRenderer sr:
                        if (sr.fillScreen) _world.AddSky(sr);
                        else _world.Add(DrawKind.Sprite, sr.sortingOrder, seq++, sr);
                        break;
                    case Tilemap tm:
                        _world.Add(DrawKind.Tiles, tm.sortingOrder, seq++, tm);
                        break;
                    case ParticleBurst pb:
                        if (pb.Alive.Length > 0) _world.Add(DrawKind.Particles, pb.sortingOrder, seq++, pb);
                        break;
                    case SpriteBatch sb:
                        _world.Add(DrawKind.Batch, sb.sortingOrder, seq++, sb);
                        break;
                    case Canvas cv:
                        _interface.AddCanvas(cv);
                        break;
                }
            }
        }
        _world.Sort();
        _interface.Sort();
    }

    public void Dispose() => _world.Dispose();
}
