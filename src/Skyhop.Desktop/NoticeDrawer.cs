using System.Numerics;
using Raylib_cs;
using Skyhop.Engine;

namespace Skyhop.Desktop;

/// <summary>
/// Shows the player what the game has to tell them about itself (progress that cannot be kept, a save
/// set aside): the latest notice on a dark strip along the bottom of the window, over everything, for
/// <see cref="ShowSeconds"/> of real time after it came.
/// </summary>
internal sealed class NoticeDrawer
{
    public const double ShowSeconds = 8;
    const float StripHeightPixels = 40, MarginPixels = 12, LargeTextPixels = 20, SmallTextPixels = 10;

    readonly PlayerNotices _notices;
    readonly GameTime _time;
    readonly Font _font;
    int _seen;
    double _shownAt;
    string? _text;

    public NoticeDrawer(PlayerNotices notices, GameTime time, Font font)
    {
        _font = font;
        _notices = notices;
        _time = time;
    }

    /// <summary>The notice on screen now, or null.</summary>
    public string? Showing => _text != null && _time.RealTime - _shownAt < ShowSeconds ? _text : null;

    /// <summary>Picks up a notice that came since the last frame. Called while preparing the frame.</summary>
    public void Prepare()
    {
        int count = _notices.Count;
        if (count == _seen) return;
        _seen = count;
        _text = _notices.Latest;
        _shownAt = _time.RealTime;
    }

    public void Draw(int width, int height)
    {
        var text = Showing;
        if (text == null) return;
        float size = LargeTextPixels;
        var m = Raylib.MeasureTextEx(_font, text, size, size / 10f);
        if (m.X > width - 2 * MarginPixels)
        {
            size = SmallTextPixels;
            m = Raylib.MeasureTextEx(_font, text, size, size / 10f);
        }
        float top = height - StripHeightPixels;
        QuadBatch.SetBlending(Blending.Alpha);
        QuadBatch.Use(Raylib.GetShapesTexture().Id, 1, width * StripHeightPixels);
        Raylib.DrawRectangle(0, (int)top, width, (int)StripHeightPixels, new Color(20, 20, 28, 220));
        var pos = new Vector2(MathF.Round(MathF.Max(MarginPixels, (width - m.X) * 0.5f)), MathF.Round(top + (StripHeightPixels - m.Y) * 0.5f));
        QuadBatch.Use(_font.Texture.Id, text.Length, m.X * m.Y);
        Raylib.DrawTextEx(_font, text, pos, size, size / 10f, new Color(255, 236, 160, 255));
    }
}
