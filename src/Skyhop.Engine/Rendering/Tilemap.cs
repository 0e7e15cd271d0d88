namespace Skyhop.Engine.Rendering;

/// <summary>A grid of tiles drawn from one sheet. Row 0 is the top row; the object's position is the grid's bottom-left corner.</summary>
public sealed class Tilemap : Component
{
    public string sheet = "terrain";
    public int width, height;
    /// <summary>Sprite index in the sheet (sprite "t{index}") per cell, row-major from the top; -1 empty.</summary>
    public int[] tiles = Array.Empty<int>();
    /// <summary>Flip flags per cell (1 horizontal, 2 vertical, 4 diagonal); may be empty.</summary>
    public byte[] flips = Array.Empty<byte>();
    public int sortingOrder;
    public Color32 color = Color32.White;
    /// <summary>Bumped when tiles change so the host rebuilds its cached chunks.</summary>
    public int version;

    internal override void OnActiveStateChanged(bool active) => Runtime.Drawables.SetShown(this, DrawableKind.Tiles, active);

    public int Get(int x, int y) => x < 0 || y < 0 || x >= width || y >= height ? -1 : tiles[y * width + x];
}
