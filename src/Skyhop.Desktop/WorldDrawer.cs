using System.Numerics;
using Raylib_cs;
using Skyhop.Engine;
using Skyhop.Engine.Rendering;
using DrawMode = Skyhop.Engine.Rendering.DrawMode;
using Transform = Skyhop.Engine.Transform;

namespace Skyhop.Desktop;

/// <summary>
/// The world pass: full-screen skies, then sprites, tile chunks, particles and batch sprites in drawing
/// order, through the camera of <see cref="ScreenView"/>. Rows that solid things in front hide are left out
/// of the big pictures behind (<see cref="HiddenRows"/>).
/// </summary>
internal sealed class WorldDrawer : IDisposable
{
    readonly RenderAssets _assets;
    readonly ScreenView _view;
    readonly HiddenRows _hidden;
    readonly Dictionary<Tilemap, TileChunks> _chunks = new(ReferenceEqualityComparer.Instance);
    readonly ChunkAtlas _chunkAtlas = new();
    readonly List<Tilemap> _goneMaps = new();

    DrawItem[] _items = new DrawItem[256];
    int _itemCount;
    SpriteRenderer[] _skies = new SpriteRenderer[8];
    int _skyCount;
    // Leading far layers whose solid bands were drawn with the sky this frame.
    int _bandsDrawn;

    public WorldDrawer(RenderAssets assets, ScreenView view)
    {
        _assets = assets;
        _view = view;
        _hidden = new HiddenRows(assets, view);
    }

    /// <summary>Sprites, tile chunks, particles and batch sprites gathered this frame.</summary>
    public int ItemCount => _itemCount + _skyCount;

    public void Clear()
    {
        _itemCount = 0;
        _skyCount = 0;
    }

    /// <summary>The next item in drawing order (the draw list hands them out sorted).</summary>
    public void Add(DrawKind kind, Component c)
    {
        if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_itemCount++] = new DrawItem { Kind = kind, Component = c };
    }

    /// <summary>The next sky in drawing order.</summary>
    public void AddSky(SpriteRenderer sr)
    {
        if (_skyCount == _skies.Length) Array.Resize(ref _skies, _skies.Length * 2);
        _skies[_skyCount++] = sr;
    }

    public void PrepareTiles()
    {
        for (int i = 0; i < _itemCount; i++)
        {
            if (_items[i].Kind != DrawKind.Tiles) continue;
            var tm = (Tilemap)_items[i].Component;
            if (!_chunks.TryGetValue(tm, out var chunks))
            {
                chunks = new TileChunks(tm, _chunkAtlas);
                _chunks.Add(tm, chunks);
            }
            chunks.Sync();
            var origin = tm.Transform.Position2;
            if (chunks.VisibleRange(origin, _view.Left, _view.Right, _view.Bottom, _view.Top, out int x0, out int x1, out int y0, out int y1))
                chunks.Build(_assets, x0, x1, y0, y1);
        }
        // Layers of unloaded scenes give their textures back.
        if (_chunks.Count > 0)
        {
            _goneMaps.Clear();
            foreach (var kv in _chunks) if (!kv.Key.IsAlive) _goneMaps.Add(kv.Key);
            for (int i = 0; i < _goneMaps.Count; i++)
            {
                _chunks.Remove(_goneMaps[i], out var gone);
                gone!.Dispose();
            }
            _goneMaps.Clear();
        }
    }

    /// <summary>The world, back to front: the sky, then the gathered items in drawing order.</summary>
    public void Draw()
    {
        _hidden.Find(_items, _itemCount);
        int sky = 0;
        SpriteTex? skyTex = null;
        // An opaque sky covers the whole screen: no clear, no blending, and nothing of it where solid
        // rows in front hide it. On a software renderer every screenful of fill costs half a millisecond.
        if (_skyCount > 0 && _skies[0].color.A == 255 && _assets.TryGet(_skies[0].sprite, out var first) && first.Opaque)
        {
            skyTex = first;
            sky = 1;
        }
        else Raylib.ClearBackground(_view.Background);
        // With more skies over the first, the far layers' bands must wait for them.
        _bandsDrawn = _hidden.DrawOpaqueBack(_items, _skyCount > sky ? 0 : _itemCount, skyTex != null ? _skies[0] : null, skyTex);
        QuadBatch.SetBlending(Blending.Alpha);
        for (int i = sky; i < _skyCount; i++) DrawSky(_skies[i]);
        for (int i = 0; i < _itemCount; i++)
        {
            ref readonly var it = ref _items[i];
            // Tile pictures and the far layers choose their own blending; everything else is straight alpha.
            if (it.Kind is not DrawKind.Tiles and not DrawKind.Sprite) QuadBatch.SetBlending(Blending.Alpha);
            switch (it.Kind)
            {
                case DrawKind.Sprite: DrawSpriteRenderer((SpriteRenderer)it.Component, i); break;
                case DrawKind.Tiles: DrawTilemap((Tilemap)it.Component); break;
                case DrawKind.Particles: DrawParticles((ParticleBurst)it.Component); break;
                case DrawKind.Batch: DrawBatch((SpriteBatch)it.Component); break;
            }
        }
    }

    internal static Color ToColor(Color32 c) => new(c.R, c.G, c.B, c.A);

    void DrawSky(SpriteRenderer sr)
    {
        if (!_assets.TryGet(sr.sprite, out var st)) return;
        SkyRows.Draw(st, sr.Frame, 0, _view.H, _view.W, _view.H, sr.flipX, ToColor(sr.color));
    }

    void DrawSpriteRenderer(SpriteRenderer sr, int index)
    {
        if (!_assets.TryGet(sr.sprite, out var st)) return;
        var t = sr.Transform;
        var s3 = t.LossyScale;
        var scale = new Vector2(s3.X, s3.Y);
        var tint = ToColor(sr.color);
        // Between its places after the last two physics steps, when they moved it.
        var p3 = t.GameObject.Runtime.Motion.DrawPosition(t, out float turn);
        var pos = new Vector2(p3.X, p3.Y);
        // A far layer chooses its own blending; other sprites are straight alpha.
        if (!sr.repeatX || sr.drawMode == DrawMode.Tiled) QuadBatch.SetBlending(Blending.Alpha);
        if (sr.drawMode == DrawMode.Tiled) DrawTiled(sr, st, pos, scale, tint);
        else if (sr.repeatX) _hidden.DrawRepeatX(sr, st, pos, tint, index, bandDrawn: index < _bandsDrawn);
        else DrawSprite(st, sr.Frame, pos, scale, sr.flipX, t.Rotation + turn, tint, centred: false);
    }

    /// <summary>
    /// One sprite with its pivot at <paramref name="world"/>; art pixels are 1/16 unit times the scale,
    /// a negative scale or <paramref name="flipX"/> mirrors, rotation is counter-clockwise degrees.
    /// </summary>
    void DrawSprite(SpriteTex st, int frame, Vector2 world, Vector2 scale, bool flipX, float rotation, Color tint, bool centred)
    {
        float ax = MathF.Abs(scale.X), ay = MathF.Abs(scale.Y);
        if (ax == 0 || ay == 0 || tint.A == 0) return;
        bool fx = flipX ^ (scale.X < 0), fy = scale.Y < 0;
        float k = _view.Map.Ppu / WorldUnits.PixelsPerUnit;
        float kx = ax * k, ky = ay * k;
        float w = st.Width * kx, h = st.Height * ky;
        var pivot = centred ? new Vector2(st.Width * 0.5f, st.Height * 0.5f) : new Vector2(st.PivotX, st.PivotY);
        // The pivot as it lands in the (possibly mirrored) frame, in screen pixels from its top-left.
        float ox = (fx ? st.Width - pivot.X : pivot.X) * kx, oy = (fy ? st.Height - pivot.Y : pivot.Y) * ky;
        float px = _view.Map.X(world.X), py = _view.Map.Y(world.Y);
        rotation %= 360f;
        if (rotation == 0)
        {
            // The frame's corner on a whole pixel: art pixels stay sharp however the sprite moves.
            float left = MathF.Round(px - ox), top = MathF.Round(py - oy);
            if (left >= _view.W || top >= _view.H || left + w <= 0 || top + h <= 0) return;
            px = left + ox;
            py = top + oy;
        }
        else
        {
            float reach = w + h; // no corner is further from the pivot than this
            if (px - reach >= _view.W || px + reach <= 0 || py - reach >= _view.H || py + reach <= 0) return;
        }
        // raylib turns clockwise on screen; the world turns counter-clockwise.
        st.DrawPivoted(frame, new Vector2(px, py), kx, ky, pivot, fx, fy, -rotation, tint);
    }

    /// <summary>The sprite repeated over the renderer's area, from its top-left corner; the last row and column are cut.</summary>
    void DrawTiled(SpriteRenderer sr, SpriteTex st, Vector2 pos, Vector2 scale, Color tint)
    {
        var area = sr.DrawSize * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        if (area.X <= 0 || area.Y <= 0 || st.Width == 0 || st.Height == 0) return;
        float left = pos.X - area.X * 0.5f, right = pos.X + area.X * 0.5f;
        float bottom = pos.Y, top = pos.Y + area.Y;
        if (left >= _view.Right || right <= _view.Left || bottom >= _view.Top || top <= _view.Bottom) return;

        float tw = st.Width / WorldUnits.PixelsPerUnit, th = st.Height / WorldUnits.PixelsPerUnit;
        bool fx = sr.flipX ^ (scale.X < 0), fy = scale.Y < 0;
        int col0 = Math.Max(0, (int)MathF.Floor((_view.Left - left) / tw));
        int row0 = Math.Max(0, (int)MathF.Floor((top - _view.Top) / th));
        for (int row = row0; ; row++)
        {
            float y0 = top - row * th;
            if (y0 <= bottom + 1e-4f || y0 <= _view.Bottom) break;
            float y1 = MathF.Max(bottom, y0 - th);
            float fracY = (y0 - y1) / th;
            float sya = MathF.Round(_view.Map.Y(y0)), syb = MathF.Round(_view.Map.Y(y1));
            for (int col = col0; ; col++)
            {
                float x0 = left + col * tw;
                if (x0 >= right - 1e-4f || x0 >= _view.Right) break;
                float x1 = MathF.Min(right, x0 + tw);
                float fracX = (x1 - x0) / tw;
                float sxa = MathF.Round(_view.Map.X(x0)), sxb = MathF.Round(_view.Map.X(x1));
                // A cut tile shows its top-left part.
                st.DrawRegion(sr.Frame, new Rectangle(0, 0, st.Width * fracX, st.Height * fracY),
                    new Rectangle(sxa, sya, sxb - sxa, syb - sya), fx, fy, tint);
            }
        }
    }

    void DrawTilemap(Tilemap tm)
    {
        if (!_chunks.TryGetValue(tm, out var chunks)) return;
        var origin = tm.Transform.Position2;
        if (chunks.VisibleRange(origin, _view.Left, _view.Right, _view.Bottom, _view.Top, out int x0, out int x1, out int y0, out int y1))
            chunks.Draw(_view.Map, origin, x0, x1, y0, y1, ToColor(tm.color));
    }

    void DrawParticles(ParticleBurst pb)
    {
        if (!_assets.TryGet(pb.sprite, out var st)) return;
        var particles = pb.Alive;
        int frames = st.Frames.Length;
        var c = pb.color;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            float u = p.Life > 0 ? Math.Clamp(p.Age / p.Life, 0f, 1f) : 1f;
            int frame = Math.Min((int)(u * frames), frames - 1);
            float size = pb.SizeAt(p);
            var tint = new Color(c.R, c.G, c.B, (byte)(c.A * (1f - u)));
            DrawSprite(st, frame, p.Position, new Vector2(size, size), false, p.Rotation, tint, centred: true);
        }
    }

    void DrawBatch(SpriteBatch sb)
    {
        var draws = sb.Draws;
        string? lastKey = null;
        SpriteTex? st = null;
        for (int i = 0; i < draws.Length; i++)
        {
            ref readonly var d = ref draws[i];
            if (!ReferenceEquals(d.Sprite, lastKey))
            {
                lastKey = d.Sprite;
                st = d.Sprite != null && _assets.TryGet(d.Sprite, out var found) ? found : null;
            }
            if (st == null) continue;
            DrawSprite(st, d.Frame, d.Position, d.Scale, false, d.Rotation, ToColor(d.Color), centred: false);
        }
    }

    public void Dispose()
    {
        foreach (var kv in _chunks) kv.Value.Dispose();
        _chunks.Clear();
        _chunkAtlas.Dispose();
    }
}
