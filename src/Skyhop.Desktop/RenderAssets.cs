using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Skyhop.Engine.Assets;
using Skyhop.Engine.Rendering;
using RlImage = Raylib_cs.Image;

namespace Skyhop.Desktop;

/// <summary>
/// The game's art turned into textures once at start-up, point filtered: every sheet, a white pixel for
/// plain shapes and the interface font packed into one picture, so sprites, tiles, text and panels all
/// come from one texture and raylib never has to start a new GL draw between them.
/// </summary>
public sealed class RenderAssets : IDisposable
{
    /// <summary>Above this many pixels across, a one-picture atlas may not load on every GPU: each sheet gets its own.</summary>
    public const int MaxAtlasPixels = 4096;
    const string WhiteKey = "\0white", FontKey = "\0font";
    const int WhitePixels = 4;

    readonly Dictionary<string, SpriteTex> _sprites = new(StringComparer.Ordinal);
    readonly Dictionary<string, SheetTex> _sheets = new(StringComparer.Ordinal);
    readonly List<Texture2D> _textures = new();
    unsafe Rectangle* _fontRecs;

    public int TextureCount => _textures.Count;
    public int SpriteCount => _sprites.Count;

    /// <summary>raylib's built-in font, its glyphs drawn from the atlas.</summary>
    public Font Font { get; private set; }

    /// <summary>Uploads the art. Needs an open window. Pivots come from <paramref name="library"/> where the game registered the sprite, else from the art.</summary>
    public static unsafe RenderAssets Load(IReadOnlyDictionary<string, SpriteSheetArt> art, SpriteLibrary library)
    {
        var assets = new RenderAssets();
        var font = Raylib.GetFontDefault();
        var fontImage = ReadTexture(font.Texture);
        var white = new PixelImage(WhitePixels, WhitePixels);
        Array.Fill(white.Rgba, (byte)255);

        // Everything in one picture: each sprite keyed "sheet/sprite", plus the white pixel and the font.
        var all = new Dictionary<string, SpriteArt>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var (sheetName, sheet) in art)
            foreach (var (spriteName, sprite) in sheet.Sprites)
            {
                all[sheetName + "/" + spriteName] = sprite;
                order.Add(sheetName + "/" + spriteName);
            }
        all[WhiteKey] = Still(WhiteKey, white);
        all[FontKey] = Still(FontKey, fontImage);
        order.Add(WhiteKey);
        order.Add(FontKey);
        var packed = AtlasPacker.Pack(new SpriteSheetArt { Name = "atlas", Sprites = all, SpriteNames = order },
            keepWhole: new HashSet<string>(StringComparer.Ordinal) { FontKey });

        if (packed.Image.Width <= MaxAtlasPixels && packed.Image.Height <= MaxAtlasPixels)
        {
            var tex = assets.Upload(packed.Image);
            foreach (var (sheetName, sheet) in art)
                assets.AddSheet(sheetName, sheet, tex, spriteName => packed.Frames[sheetName + "/" + spriteName], library);
            var w = packed.Frames[WhiteKey][0];
            Raylib.SetShapesTexture(tex, new Rectangle(w.X + WhitePixels / 2, w.Y + WhitePixels / 2, 1, 1));
            var f = packed.Frames[FontKey][0];
            assets.UseFont(font, tex, f.X - f.OffsetX, f.Y - f.OffsetY);
        }
        else
        {
            // Art too big for one picture: a texture per sheet, and raylib's own font and shapes.
            foreach (var (sheetName, sheet) in art)
            {
                var own = AtlasPacker.Pack(sheet);
                assets.AddSheet(sheetName, sheet, assets.Upload(own.Image), spriteName => own.Frames[spriteName], library);
            }
            assets.Font = font;
        }
        return assets;
    }

    static SpriteArt Still(string name, PixelImage image) =>
        new() { Name = name, Width = image.Width, Height = image.Height, Frames = [image] };

    unsafe Texture2D Upload(PixelImage image)
    {
        Texture2D tex;
        fixed (byte* pixels = image.Rgba)
        {
            var img = new RlImage
            {
                Data = pixels,
                Width = image.Width,
                Height = image.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Point);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        _textures.Add(tex);
        return tex;
    }

    /// <summary>A texture's pixels read back as RGBA8.</summary>
    static unsafe PixelImage ReadTexture(Texture2D texture)
    {
        var img = Raylib.LoadImageFromTexture(texture);
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, rgba.Length).CopyTo(rgba);
            return new PixelImage(img.Width, img.Height, rgba);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>The built-in font with its glyph rectangles moved to where its picture sits in <paramref name="atlas"/>.</summary>
    unsafe void UseFont(Font font, Texture2D atlas, int dx, int dy)
    {
        _fontRecs = (Rectangle*)NativeMemory.Alloc((nuint)Math.Max(1, font.GlyphCount), (nuint)sizeof(Rectangle));
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var r = font.Recs[i];
            _fontRecs[i] = new Rectangle(r.X + dx, r.Y + dy, r.Width, r.Height);
        }
        // The glyph metrics stay raylib's own: only where the pictures are has changed.
        font.Texture = atlas;
        font.Recs = _fontRecs;
        Font = font;
    }

    void AddSheet(string sheetName, SpriteSheetArt sheet, Texture2D tex, Func<string, AtlasRect[]> framesOf, SpriteLibrary library)
    {
        var sheetTex = new SheetTex { Texture = tex };
        var tiles = new List<(int Index, SpriteTex Sprite)>();
        foreach (var (spriteName, sprite) in sheet.Sprites)
        {
            var rects = framesOf(spriteName);
            if (rects.Length == 0) continue;
            var st = new SpriteTex
            {
                Texture = tex,
                Frames = new Rectangle[rects.Length],
                Offsets = new Vector2[rects.Length],
                Width = sprite.Width,
                Height = sprite.Height,
                PivotX = sprite.PivotX,
                PivotY = sprite.PivotY,
                Opaque = IsOpaque(sprite),
                Bands = new (int, int)[rects.Length],
            };
            for (int i = 0; i < rects.Length; i++) st.Bands[i] = OpaqueBand(sprite.Frames[i]);
            if (sprite.Width >= DicedPixels) st.Spans = sprite.Frames.Select(VisibleCells).ToArray();
            for (int i = 0; i < rects.Length; i++)
            {
                st.Frames[i] = new Rectangle(rects[i].X, rects[i].Y, rects[i].W, rects[i].H);
                st.Offsets[i] = new Vector2(rects[i].OffsetX, rects[i].OffsetY);
            }
            var key = sheetName + "/" + spriteName;
            if (library.TryGet(key, out var info)) { st.PivotX = info.PivotX; st.PivotY = info.PivotY; }
            _sprites[key] = st;
            if (TileIndex(spriteName) is int n) tiles.Add((n, st));
        }
        if (tiles.Count > 0)
        {
            int max = 0;
            foreach (var t in tiles) max = Math.Max(max, t.Index);
            sheetTex.Tiles = new SpriteTex?[max + 1];
            foreach (var t in tiles) sheetTex.Tiles[t.Index] = t.Sprite;
        }
        _sheets[sheetName] = sheetTex;
    }

    /// <summary>Pictures at least this wide (the far layers) are drawn in cells, leaving out the empty ones.</summary>
    public const int DicedPixels = 128;

    /// <summary>
    /// Per row of cells, the runs of cells [x0, x1) in art pixels holding any pixel that is not fully
    /// transparent, each run either all opaque cells (drawn without blending) or cells with see-through pixels.
    /// </summary>
    internal static CellRun[][] VisibleCells(PixelImage img)
    {
        const int cell = SpriteTex.CellPixels;
        int rows = (img.Height + cell - 1) / cell, cols = (img.Width + cell - 1) / cell;
        var result = new CellRun[rows][];
        var runs = new List<CellRun>();
        for (int r = 0; r < rows; r++)
        {
            runs.Clear();
            int start = -1;
            bool startOpaque = false;
            for (int c = 0; c <= cols; c++)
            {
                var (any, all) = c < cols ? Alphas(img, c * cell, r * cell, cell) : (false, false);
                // A run ends where the cells stop showing or change between opaque and see-through.
                if (start >= 0 && (!any || all != startOpaque))
                {
                    runs.Add(new CellRun(start * cell, Math.Min(img.Width, c * cell), startOpaque));
                    start = -1;
                }
                if (any && start < 0) { start = c; startOpaque = all; }
            }
            result[r] = runs.ToArray();
        }
        return result;
    }

    /// <summary>Whether the cell has any pixel that shows, and whether all its pixels are opaque.</summary>
    static (bool Any, bool All) Alphas(PixelImage img, int x0, int y0, int size)
    {
        bool any = false, all = true;
        for (int y = y0; y < Math.Min(img.Height, y0 + size); y++)
            for (int x = x0; x < Math.Min(img.Width, x0 + size); x++)
            {
                byte a = img.Rgba[(y * img.Width + x) * 4 + 3];
                any |= a != 0;
                all &= a == 255;
            }
        return (any, any && all);
    }

    /// <summary>The longest run of rows with no see-through pixel, as [top, bottom).</summary>
    internal static (int Top, int Bottom) OpaqueBand(PixelImage img)
    {
        int bestTop = 0, bestLength = 0, runTop = 0;
        for (int y = 0; y <= img.Height; y++)
        {
            bool solid = y < img.Height;
            for (int x = 0; solid && x < img.Width; x++) solid = img.Rgba[(y * img.Width + x) * 4 + 3] == 255;
            if (solid) continue;
            if (y - runTop > bestLength) { bestTop = runTop; bestLength = y - runTop; }
            runTop = y + 1;
        }
        return (bestTop, bestTop + bestLength);
    }

    static bool IsOpaque(SpriteArt sprite)
    {
        foreach (var f in sprite.Frames)
            for (int i = 3; i < f.Rgba.Length; i += 4)
                if (f.Rgba[i] != 255) return false;
        return sprite.Frames.Count > 0;
    }

    /// <summary>The tile number of a sprite called <c>t{n}</c>, else null.</summary>
    internal static int? TileIndex(string spriteName)
    {
        if (spriteName.Length < 2 || spriteName[0] != 't') return null;
        var digits = spriteName.AsSpan(1);
        foreach (var c in digits) if (c is < '0' or > '9') return null;
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n < 1 << 16 ? n : null;
    }

    internal bool TryGet(string key, out SpriteTex sprite) => _sprites.TryGetValue(key, out sprite!);

    internal SheetTex? Sheet(string name) => _sheets.TryGetValue(name, out var s) ? s : null;

    public unsafe void Dispose()
    {
        // Plain shapes go back to raylib's own white pixel before the atlas goes.
        if (_fontRecs != null) Raylib.SetShapesTexture(default, default);
        NativeMemory.Free(_fontRecs);
        _fontRecs = null;
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        _textures.Clear();
        _sprites.Clear();
        _sheets.Clear();
    }
}
