namespace Skyhop.Engine.Rendering;

/// <summary>What the game needs to know of a sprite to animate and place it; the host keeps the textures.</summary>
public sealed class SpriteInfo
{
    public required string Key;
    public int Width, Height, FrameCount = 1;
    public float Fps = 8, PivotX, PivotY;
    public bool Loop = true;
}
