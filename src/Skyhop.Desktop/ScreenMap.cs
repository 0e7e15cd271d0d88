namespace Skyhop.Desktop;

/// <summary>World to screen for the current frame: x right, y down, whole-pixel camera.</summary>
internal readonly struct ScreenMap
{
    public readonly float Ppu, OffsetX, OffsetY;

    public ScreenMap(float ppu, float offsetX, float offsetY)
    {
        Ppu = ppu;
        OffsetX = offsetX;
        OffsetY = offsetY;
    }

    public float X(float wx) => wx * Ppu + OffsetX;
    public float Y(float wy) => OffsetY - wy * Ppu;
}
