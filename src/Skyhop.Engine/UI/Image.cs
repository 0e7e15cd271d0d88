using Skyhop.Engine.Content;
using Skyhop.Engine.Rendering;

namespace Skyhop.Engine.UI;

public enum ImageType { Simple = 0, Sliced = 1, Filled = 2 }

public enum FillMethod { Horizontal = 0, Vertical = 1, Radial360 = 2 }

/// <summary>
/// A picture in the interface; filled images show a part of themselves (timers, bars). An animated one
/// plays its sprite's own frames at the sprite's rate, by real time (a menu's pictures move while a level
/// stands still), worked out when it is drawn: nothing ticks it.
/// </summary>
public sealed class Image : Component
{
    [SpriteName] public string sprite = "";
    public bool animate;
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

    SpriteInfo? _info;
    string? _infoKey;

    /// <summary>The frame of the sprite to draw now: 0, or for an animated image the one its clock has reached.</summary>
    public int Frame
    {
        get
        {
            if (!animate) return 0;
            if (!ReferenceEquals(_infoKey, sprite))
            {
                _infoKey = sprite;
                _info = Runtime.Sprites.TryGet(sprite, out var info) ? info : null;
            }
            if (_info == null || _info.FrameCount <= 1 || _info.Fps <= 0) return 0;
            var f = (long)(Time.RealTime * _info.Fps);
            return _info.Loop ? (int)(f % _info.FrameCount) : (int)Math.Min(f, _info.FrameCount - 1);
        }
    }

    public float fillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }
}
