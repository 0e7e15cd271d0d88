using Raylib_cs;

namespace Skyhop.Desktop;

/// <summary>
/// The cached tile-chunk pictures of every tile layer share big render textures, a grid of chunk-sized
/// slots each, so the tiles on screen are drawn from one texture in one GL draw rather than one draw per
/// chunk. Slots are handed out as chunks are first built and come back when their layer goes.
/// </summary>
internal sealed class ChunkAtlas : IDisposable
{
    /// <summary>A page's side in pixels; 4 x 4 slots of a 16-cell chunk at 16 pixels a cell (bigger pages take long to make).</summary>
    public const int PagePixels = 1024;
    public const int SlotPixels = TileChunks.ChunkCells * TileChunks.CellPixels;
    const int SlotsPerRow = PagePixels / SlotPixels;
    const int SlotsPerPage = SlotsPerRow * SlotsPerRow;

    readonly List<RenderTexture2D> _pages = new();
    readonly Stack<int> _free = new();

    // A page made ahead, while the window waited for the game to load; the first atlas takes it. The
    // process's one raylib window owns it, as it owns the textures.
    static RenderTexture2D _spare;

    /// <summary>A slot: its page's render texture and its top-left corner in the page's picture (y down).</summary>
    public readonly record struct Slot(int Id, RenderTexture2D Page, int X, int Y);

    public int PageCount => _pages.Count;

    /// <summary>A free slot, opening a new page when all are taken. Needs an open window.</summary>
    public Slot Rent()
    {
        if (_free.Count == 0)
        {
            var page = _spare.Id != 0 ? _spare : NewPage();
            _spare = default;
            _pages.Add(page);
            int first = (_pages.Count - 1) * SlotsPerPage;
            for (int i = SlotsPerPage - 1; i >= 0; i--) _free.Push(first + i);
        }
        return SlotOf(_free.Pop());
    }

    static RenderTexture2D NewPage()
    {
        var page = Raylib.LoadRenderTexture(PagePixels, PagePixels);
        Raylib.SetTextureFilter(page.Texture, TextureFilter.Point);
        return page;
    }

    /// <summary>
    /// Makes the first page and draws into it once the way chunks are drawn, so the first frame of a level
    /// does not wait for either (on a software renderer both take tens of milliseconds). Needs an open window.
    /// </summary>
    public static void MakeSpare(Texture2D anyTexture)
    {
        if (_spare.Id != 0) return;
        _spare = NewPage();
        Raylib.BeginTextureMode(_spare);
        Raylib.BeginScissorMode(0, 0, SlotPixels, SlotPixels);
        TileChunks.BeginChunkBlending();
        Raylib.DrawTexturePro(anyTexture, new Rectangle(0, 0, 1, 1), new Rectangle(0, 0, 1, 1), System.Numerics.Vector2.Zero, 0, Color.White);
        Raylib.EndBlendMode();
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Raylib.EndScissorMode();
        Raylib.EndTextureMode();
    }

    /// <summary>Gives back a page made ahead that no atlas took.</summary>
    public static void ReleaseSpare()
    {
        if (_spare.Id != 0) Raylib.UnloadRenderTexture(_spare);
        _spare = default;
    }

    public Slot SlotOf(int id)
    {
        int page = id / SlotsPerPage, inPage = id % SlotsPerPage;
        return new Slot(id, _pages[page], inPage % SlotsPerRow * SlotPixels, inPage / SlotsPerRow * SlotPixels);
    }

    public void Return(int id) => _free.Push(id);

    public void Dispose()
    {
        foreach (var p in _pages) Raylib.UnloadRenderTexture(p);
        _pages.Clear();
        _free.Clear();
    }
}
