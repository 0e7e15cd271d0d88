namespace Skyhop.Engine.Assets;

/// <summary>One named sprite of a sheet: frames of one size plus how to play them.</summary>
public sealed class SpriteArt
{
    public string Name { get; set; } = "";
    public int Width { get; set; }
    public int Height { get; set; }
    public IReadOnlyList<PixelImage> Frames { get; set; } = [];
    /// <summary>Frames per second of the animation.</summary>
    public float Fps { get; set; } = ArtLoader.DefaultFps;
    /// <summary>Whether the animation wraps around; otherwise it holds the last frame.</summary>
    public bool Loop { get; set; } = true;
    /// <summary>Pivot in pixels from the top-left corner. Default: bottom centre (where the feet are).</summary>
    public float PivotX { get; set; }
    public float PivotY { get; set; }

    /// <summary>Length of one pass through the frames in seconds (0 for a still).</summary>
    public float Duration => Frames.Count <= 1 || Fps <= 0 ? 0f : Frames.Count / Fps;

    /// <summary>The frame index shown <paramref name="time"/> seconds after the animation started.</summary>
    public int FrameAt(float time)
    {
        int n = Frames.Count;
        if (n <= 1 || Fps <= 0 || time <= 0) return 0;
        long i = (long)(time * Fps);
        return Loop ? (int)(i % n) : (int)Math.Min(i, n - 1);
    }

    /// <summary>True once a non-looping animation has shown its last frame for a full frame time.</summary>
    public bool IsFinished(float time) => !Loop && (Frames.Count <= 1 || Fps <= 0 || time >= Duration);
}
