using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Skyhop.Engine.Assets;
using Skyhop.Engine.Rendering;
using RlImage = Raylib_cs.Image;

namespace Skyhop.Desktop;

/// <summary>The game's art turned into textures once at start-up: one packed texture per sheet, point filtered.</summary>
public sealed class RenderAssets : IDisposable
{
    readonly Dictionary<string, SpriteTex> _sprites = new(StringComparer.Ordinal);
    readonly Dictionary<string, SheetTex> _sheets = new(StringComparer.Ordinal);
    readonly List<Texture2D> _textures = new();

    public int TextureCount => _textures.Count;
    public int SpriteCount => _sprites.Count;

    /// <summary>Uploads every sheet. Needs an open window. Pivots come from <paramref name="library"/> where the game registered the sprite, else from the art.</summary>
    public static unsafe RenderAssets Load(IReadOnlyDictionary<string, SpriteSheetArt> art, SpriteLibrary library)
    {
        var assets = new RenderAssets();
        foreach (var (sheetName, sheet) in art)
        {
            var packed = AtlasPacker.Pack(sheet);
            Texture2D tex;
            fixed (byte* pixels = packed.Image.Rgba)
            {
                var img = new RlImage
                {
                    Data = pixels,
                    Width = packed.Image.Width,
                    Height = packed.Image.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                tex = Raylib.LoadTextureFromImage(img);
            }
            Raylib.SetTextureFilter(tex, TextureFilter.Point);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            assets._textures.Add(tex);

            var sheetTex = new SheetTex { Texture = tex };
            var tiles = new List<(int Index, SpriteTex Sprite)>();
            foreach (var (spriteName, sprite) in sheet.Sprites)
            {
                var rects = packed.Frames[spriteName];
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
                for (int i = 0; i < rects.Length; i++)
                {
                    st.Frames[i] = new Rectangle(rects[i].X, rects[i].Y, rects[i].W, rects[i].H);
                    st.Offsets[i] = new Vector2(rects[i].OffsetX, rects[i].OffsetY);
                }
                var key = sheetName + "/" + spriteName;
                if (library.TryGet(key, out var info)) { st.PivotX = info.PivotX; st.PivotY = info.PivotY; }
                assets._sprites[key] = st;
                if (TileIndex(spriteName) is int n) tiles.Add((n, st));
            }
            if (tiles.Count > 0)
            {
                int max = 0;
                foreach (var t in tiles) max = Math.Max(max, t.Index);
                sheetTex.Tiles = new SpriteTex?[max + 1];
                foreach (var t in tiles) sheetTex.Tiles[t.Index] = t.Sprite;
            }
            assets._sheets[sheetName] = sheetTex;
        }
        return assets;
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

    public void Dispose()
    {
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        _textures.Clear();
        _sprites.Clear();
        _sheets.Clear();
    }
}
