using System.Numerics;
using Raylib_cs;
using Skyhop.Engine;
using Skyhop.Engine.Rendering;

namespace Skyhop.Desktop;

/// <summary>Cells [X0, X1) x [Y0, Y1) of a chunk, all holding opaque tiles or all see-through ones.</summary>
internal readonly record struct ChunkRect(byte X0, byte Y0, byte X1, byte Y1, bool Opaque);

/// <summary>
/// A tile layer drawn from cached pictures: the grid is cut into chunks of 16x16 cells, each chunk is drawn
/// once into a slot of the shared <see cref="ChunkAtlas"/> at art resolution and then shown as one quad. When the layer's
/// <see cref="Tilemap.version"/> changes, only the chunks whose cells changed are redrawn; chunks are built
/// the first time they come into view.
/// </summary>
internal sealed class TileChunks : IDisposable
{
    public const int ChunkCells = 16;
    public const int CellPixels = (int)WorldUnits.PixelsPerUnit;   // one world unit

    const byte Dirty = 0, Built = 1, Empty = 2;

    readonly Tilemap _map;
    readonly ChunkAtlas _atlas;
    int _version = int.MinValue;
    int _width, _height, _chunksX, _chunksY;
    string _sheet = "";
    int[] _tiles = [];
    byte[] _flips = [];
    // Per chunk, its atlas slot + 1 (0: none yet).
    int[] _slots = [];
    byte[] _state = [];
    // Per chunk, the occupied cells as a few rectangles, each all opaque tiles or all see-through ones:
    // empty cells cost no fill and opaque ones are drawn without blending.
    ChunkRect[][] _rects = [];
    readonly List<ChunkRect> _building = new();

    public TileChunks(Tilemap map, ChunkAtlas atlas)
    {
        _map = map;
        _atlas = atlas;
    }

    public Tilemap Map => _map;
    public int BuiltChunks { get; private set; }

    /// <summary>Picks up tile changes since the last frame.</summary>
    public void Sync()
    {
        var m = _map;
        if (m.version == _version) return;
        _version = m.version;
        int w = Math.Max(0, m.width), h = Math.Max(0, m.height);
        if (w * h > m.tiles.Length) h = w == 0 ? 0 : m.tiles.Length / w;   // a short array shows what it has
        if (w != _width || h != _height || m.sheet != _sheet)
        {
            Release();
            _width = w;
            _height = h;
            _sheet = m.sheet;
            _chunksX = (w + ChunkCells - 1) / ChunkCells;
            _chunksY = (h + ChunkCells - 1) / ChunkCells;
            _tiles = new int[w * h];
            _flips = new byte[w * h];
            _slots = new int[_chunksX * _chunksY];
            _state = new byte[_chunksX * _chunksY];
            _rects = new ChunkRect[_chunksX * _chunksY][];
            Copy(m);
            return;
        }
        // Same grid: redraw only chunks with a changed cell.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x;
                int t = m.tiles[i];
                byte f = i < m.flips.Length ? m.flips[i] : (byte)0;
                if (t == _tiles[i] && f == _flips[i]) continue;
                _tiles[i] = t;
                _flips[i] = f;
                _state[(y / ChunkCells) * _chunksX + x / ChunkCells] = Dirty;
            }
    }

    void Copy(Tilemap m)
    {
        Array.Copy(m.tiles, _tiles, _tiles.Length);
        int n = Math.Min(_flips.Length, m.flips.Length);
        Array.Copy(m.flips, _flips, n);
        Array.Clear(_flips, n, _flips.Length - n);
    }

    /// <summary>The chunk range a world-space view overlaps (inclusive), given the grid's bottom-left corner.</summary>
    public bool VisibleRange(Vector2 origin, float viewLeft, float viewRight, float viewBottom, float viewTop,
        out int cx0, out int cx1, out int cy0, out int cy1)
    {
        // Chunk row 0 holds cell rows 0..15, which are the top of the grid.
        float gridTop = origin.Y + _height;
        cx0 = Math.Max(0, (int)MathF.Floor((viewLeft - origin.X) / ChunkCells));
        cx1 = Math.Min(_chunksX - 1, (int)MathF.Floor((viewRight - origin.X) / ChunkCells));
        cy0 = Math.Max(0, (int)MathF.Floor((gridTop - viewTop) / ChunkCells));
        cy1 = Math.Min(_chunksY - 1, (int)MathF.Floor((gridTop - viewBottom) / ChunkCells));
        return cx0 <= cx1 && cy0 <= cy1;
    }

    /// <summary>Builds the chunks of the range that are not up to date. Call outside BeginDrawing/EndDrawing's world pass.</summary>
    public void Build(RenderAssets assets, int cx0, int cx1, int cy0, int cy1)
    {
        SheetTex? sheet = null;
        for (int cy = cy0; cy <= cy1; cy++)
            for (int cx = cx0; cx <= cx1; cx++)
            {
                int c = cy * _chunksX + cx;
                if (_state[c] != Dirty) continue;
                sheet ??= assets.Sheet(_sheet);
                BuildChunk(sheet, cx, cy, c);
            }
    }

    void BuildChunk(SheetTex? sheet, int cx, int cy, int c)
    {
        int x0 = cx * ChunkCells, y0 = cy * ChunkCells;
        int cw = Math.Min(ChunkCells, _width - x0), ch = Math.Min(ChunkCells, _height - y0);
        if (sheet == null || !Cover(sheet, x0, y0, cw, ch))
        {
            _state[c] = Empty;
            return;
        }
        _rects[c] = _building.ToArray();

        if (_slots[c] == 0) _slots[c] = _atlas.Rent().Id + 1;
        var slot = _atlas.SlotOf(_slots[c] - 1);
        Raylib.BeginTextureMode(slot.Page);
        // Only this chunk's slot is cleared and drawn: the page holds other chunks too.
        Raylib.BeginScissorMode(slot.X, slot.Y, ChunkAtlas.SlotPixels, ChunkAtlas.SlotPixels);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        BeginChunkBlending();
        for (int y = 0; y < ch; y++)
            for (int x = 0; x < cw; x++)
            {
                int i = (y0 + y) * _width + x0 + x;
                var tile = sheet!.Tile(_tiles[i]);
                if (tile == null) continue;
                DrawTile(tile, _flips[i], slot.X + x * CellPixels, slot.Y + (y + 1) * CellPixels);
            }
        Raylib.EndBlendMode();
        Raylib.EndScissorMode();
        Raylib.EndTextureMode();
        _state[c] = Built;
        BuiltChunks++;
    }

    /// <summary>
    /// Store premultiplied colour (the chunk is drawn back with premultiplied blending), so see-through
    /// tile pixels keep their look instead of being darkened twice. Ends with EndBlendMode.
    /// </summary>
    internal static void BeginChunkBlending()
    {
        Rlgl.SetBlendFactorsSeparate(Gl.SrcAlpha, Gl.OneMinusSrcAlpha, Gl.One, Gl.OneMinusSrcAlpha, Gl.FuncAdd, Gl.FuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>
    /// One tile with its bottom-left at (left, bottom) in chunk pixels (y down). Flips follow the level
    /// editor: the diagonal flip (swap x and y) first, then horizontal, then vertical.
    /// </summary>
    static void DrawTile(SpriteTex tile, byte flips, int left, int bottom)
    {
        var (rotation, sx, sy) = TileTransform(flips);
        float w = tile.Width, h = tile.Height;
        // Turned about its centre, so a quarter turn keeps a square tile in its cell.
        tile.DrawPivoted(0, new Vector2(left + w / 2, bottom - h / 2), 1, 1, new Vector2(w / 2, h / 2), sx, sy, rotation, Color.White);
    }

    /// <summary>
    /// A cell's flip flags as raylib draws them: mirror the source (x, y), then turn clockwise by the
    /// rotation about the tile's centre.
    /// </summary>
    internal static (float Rotation, bool FlipX, bool FlipY) TileTransform(byte flips)
    {
        bool h = (flips & 1) != 0, v = (flips & 2) != 0, d = (flips & 4) != 0;
        // Swapping the axes is a quarter turn clockwise of the picture mirrored top to bottom; the later
        // flips then act on the turned picture's other axis.
        return d ? (90f, v, !h) : (0f, h, v);
    }

    /// <summary>Draws the built chunks of the range, their edges on whole pixels so neighbours meet without seams.</summary>
    public void Draw(in ScreenMap map, Vector2 origin, int cx0, int cx1, int cy0, int cy1, Color tint)
    {
        float gridTop = origin.Y + _height;
        // Premultiplied tint to match the chunk pictures.
        var pm = new Color((byte)(tint.R * tint.A / 255), (byte)(tint.G * tint.A / 255), (byte)(tint.B * tint.A / 255), tint.A);
        // Opaque tiles first, without blending (a see-through tint blends them all); then the rest.
        // The two never overlap, so their order does not matter.
        if (tint.A == 255) DrawPass(map, origin, gridTop, cx0, cx1, cy0, cy1, pm, opaque: true, Blending.Opaque);
        DrawPass(map, origin, gridTop, cx0, cx1, cy0, cy1, pm, opaque: tint.A == 255 ? false : null, Blending.Premultiplied);
    }

    /// <summary>The chunks' rectangles of one kind (null: both), blending changed only when one is drawn.</summary>
    void DrawPass(in ScreenMap map, Vector2 origin, float gridTop, int cx0, int cx1, int cy0, int cy1, Color pm, bool? opaque, Blending blending)
    {
        bool began = false;
        for (int cy = cy0; cy <= cy1; cy++)
            for (int cx = cx0; cx <= cx1; cx++)
            {
                int c = cy * _chunksX + cx;
                if (_state[c] != Built) continue;
                var slot = _atlas.SlotOf(_slots[c] - 1);
                var tex = slot.Page.Texture;
                foreach (var r in _rects[c])
                {
                    if (opaque is bool o && r.Opaque != o) continue;
                    if (!began) { QuadBatch.SetBlending(blending); began = true; }
                    float wl = origin.X + cx * ChunkCells + r.X0, wt = gridTop - cy * ChunkCells - r.Y0;
                    float a = MathF.Round(map.X(wl)), b = MathF.Round(map.X(wl + (r.X1 - r.X0)));
                    float top = MathF.Round(map.Y(wt)), bottom = MathF.Round(map.Y(wt - (r.Y1 - r.Y0)));
                    // Render textures are stored upside down (picture row y is texture row height-1-y):
                    // take the rows from the bottom and give a negative height to turn them back.
                    var src = new Rectangle(slot.X + r.X0 * CellPixels, tex.Height - slot.Y - r.Y1 * CellPixels,
                        (r.X1 - r.X0) * CellPixels, -(r.Y1 - r.Y0) * CellPixels);
                    QuadBatch.Draw(tex, src, new Rectangle(a, top, b - a, bottom - top), Vector2.Zero, 0, pm);
                }
            }
    }

    /// <summary>
    /// The chunk's occupied cells as rectangles in <see cref="_building"/>: each row's runs of opaque or of
    /// see-through tiles, a run that repeats the one above it growing that rectangle down. False: none.
    /// </summary>
    bool Cover(SheetTex sheet, int x0, int y0, int cw, int ch)
    {
        _building.Clear();
        for (int y = 0; y < ch; y++)
        {
            int start = -1;
            byte kind = 0;
            for (int x = 0; x <= cw; x++)
            {
                byte k = x < cw ? KindOf(sheet.Tile(_tiles[(y0 + y) * _width + x0 + x])) : (byte)0;
                if (start >= 0 && k != kind)
                {
                    AddRun(new ChunkRect((byte)start, (byte)y, (byte)x, (byte)(y + 1), kind == OpaqueTile));
                    start = -1;
                }
                if (k != 0 && start < 0) { start = x; kind = k; }
            }
        }
        return _building.Count > 0;
    }

    // A run under a rectangle of the same columns and kind that ends on the row above grows it.
    void AddRun(ChunkRect run)
    {
        for (int i = 0; i < _building.Count; i++)
        {
            var r = _building[i];
            if (r.Y1 == run.Y0 && r.X0 == run.X0 && r.X1 == run.X1 && r.Opaque == run.Opaque)
            {
                _building[i] = r with { Y1 = run.Y1 };
                return;
            }
        }
        _building.Add(run);
    }

    const byte OpaqueTile = 1, SeeThroughTile = 2;

    static byte KindOf(SpriteTex? tile) =>
        tile == null ? (byte)0 : tile.Opaque && tile.Width == CellPixels && tile.Height == CellPixels ? OpaqueTile : SeeThroughTile;

    void Release()
    {
        for (int i = 0; i < _slots.Length; i++)
            if (_slots[i] != 0) _atlas.Return(_slots[i] - 1);
        _slots = [];
        _state = [];
        _rects = [];
        BuiltChunks = 0;
    }

    public void Dispose() => Release();

    /// <summary>The GL constants the blend setup needs.</summary>
    static class Gl
    {
        public const int One = 1;
        public const int SrcAlpha = 0x0302;
        public const int OneMinusSrcAlpha = 0x0303;
        public const int FuncAdd = 0x8006;
    }
}
