using Skyhop.Engine.Content;

namespace Skyhop.Engine.UI;

public enum ImageType { Simple = 0, Sliced = 1, Filled = 2 }

public enum FillMethod { Horizontal = 0, Vertical = 1, Radial360 = 2 }

/// <summary>A picture in the interface; filled images show a part of themselves (timers, bars).</summary>
public sealed class Image : Component
{
    [SpriteName] public string sprite = "";
    public Color32 color = Color32.White;
    public ImageType imageType;
    public FillMethod fillMethod;
    float _fill = 1f;
    public bool raycastTarget = true;
    public bool preserveAspect;
    /// <summary>Sliced images: the border of the nine-slice in art pixels.</summary>
    public int border = 8;
    /// <summary>Art pixels drawn per canvas unit edge: sliced borders are drawn at this magnification.</summary>
    public float pixelScale = 4f;

    public float fillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }
}
