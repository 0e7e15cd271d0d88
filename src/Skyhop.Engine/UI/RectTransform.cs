using System.Numerics;

namespace Skyhop.Engine.UI;

/// <summary>
/// Layout of an interface element: anchors (fractions of the parent's rectangle), a pivot, an offset from
/// the anchors and a size. Positions are canvas units, y up from the bottom-left corner.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    internal Canvas? _canvas;

    /// <summary>The lower-left corner's offset from the lower-left anchor point (canvas units); setting it keeps the upper-right corner.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var change = value - offsetMin;
            sizeDelta -= change;
            anchoredPosition += change * (Vector2.One - pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor point (canvas units); setting it keeps the lower-left corner.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var change = value - offsetMax;
            sizeDelta += change;
            anchoredPosition += change * pivot;
        }
    }

    public Canvas? Canvas => _canvas ??= GameObject.GetComponentInParent<Canvas>();

    RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>The rectangle in canvas units: (x, y) bottom-left, (w, h) size.</summary>
    public (Vector2 Min, Vector2 Size) Rect
    {
        get
        {
            Vector2 pMin, pSize;
            var parent = ParentRect;
            if (parent != null) (pMin, pSize) = parent.Rect;
            else { pMin = default; pSize = Canvas?.Size ?? new Vector2(1280, 720); }
            var aMin = pMin + pSize * anchorMin;
            var aMax = pMin + pSize * anchorMax;
            var size = aMax - aMin + sizeDelta;
            var pivotPos = aMin + (aMax - aMin) * pivot + anchoredPosition;
            return (pivotPos - size * pivot, size);
        }
    }

    /// <summary>The pivot's position in screen pixels (y up), as a touch position is given.</summary>
    public Vector2 ScreenPosition
    {
        get
        {
            var (min, size) = Rect;
            return (min + size * pivot) * (Canvas?.Scale ?? 1f);
        }
        set
        {
            var scale = Canvas?.Scale ?? 1f;
            var want = value / scale;
            var cur = Rect;
            var pivotNow = cur.Min + cur.Size * pivot;
            anchoredPosition += want - pivotNow;
        }
    }

    public bool Contains(Vector2 screenPos)
    {
        var scale = Canvas?.Scale ?? 1f;
        var (min, size) = Rect;
        var p = screenPos / scale;
        return p.X >= min.X && p.Y >= min.Y && p.X <= min.X + size.X && p.Y <= min.Y + size.Y;
    }
}
