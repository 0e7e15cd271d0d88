namespace Skyhop.Engine;

/// <summary>The scale of the world: the art and the Tiled maps are drawn at 16 pixels to a world unit.</summary>
public static class WorldUnits
{
    public const float PixelsPerUnit = 16f;
}
