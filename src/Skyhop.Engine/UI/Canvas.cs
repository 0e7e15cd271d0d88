using System.Numerics;

namespace Skyhop.Engine.UI;

/// <summary>How a canvas scales its reference resolution to the window.</summary>
public enum ScreenMatchMode
{
    /// <summary>Between matching the width and the height, by <see cref="Canvas.matchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight = 0,
    /// <summary>The whole reference rectangle fits the window: a window of another shape gets room on one axis, never less.</summary>
    Expand = 1,
}

/// <summary>
/// An interface layer in screen space. Its children are laid out on a reference resolution and scaled to
/// the window: by default matching width and height halfway, so a wider screen gets more room at the
/// sides; in <see cref="ScreenMatchMode.Expand"/> so that the reference rectangle always fits. A canvas
/// inside another one is drawn in its own turn by its <see cref="sortingOrder"/>, or, without
/// <see cref="overrideSorting"/>, in its parent's turn where it stands among its siblings, only with a
/// scale of its own: a panel that keeps its size on a window of another shape.
/// </summary>
public sealed class Canvas : Component
{
    public float referenceWidth = 1280, referenceHeight = 720;
    public ScreenMatchMode screenMatchMode;
    public float matchWidthOrHeight = 0.5f;
    public int sortingOrder;
    /// <summary>For a canvas inside another: false draws, hits and focuses it in its parent's turn and order.</summary>
    public bool overrideSorting = true;

    public float ScaleFactor(int screenW, int screenH)
    {
        if (screenMatchMode == ScreenMatchMode.Expand)
            return MathF.Min(Math.Max(1, screenW) / referenceWidth, Math.Max(1, screenH) / referenceHeight);
        var lw = MathF.Log2(Math.Max(1, screenW) / referenceWidth);
        var lh = MathF.Log2(Math.Max(1, screenH) / referenceHeight);
        return MathF.Pow(2, lw + (lh - lw) * matchWidthOrHeight);
    }

    /// <summary>Drawn in its parent canvas' turn rather than its own.</summary>
    internal bool InParentsTurn => !overrideSorting && Transform.Parent?.GameObject.GetComponentInParent<Canvas>() != null;

    /// <summary>The canvas whose turn this one is drawn in: itself, or the one it sits in.</summary>
    public Canvas Sorting
    {
        get
        {
            var c = this;
            while (c.InParentsTurn) c = c.Transform.Parent!.GameObject.GetComponentInParent<Canvas>()!;
            return c;
        }
    }

    // A canvas drawn in its parent's turn is no canvas of its own to the draw list (nor to the pointer).
    internal override void OnActiveStateChanged(bool active) => Runtime.Drawables.SetShown(this, active && !InParentsTurn);

    public float Scale => ScaleFactor(Runtime.Input.ScreenWidth, Runtime.Input.ScreenHeight);

    /// <summary>The canvas' own size in canvas units.</summary>
    public Vector2 Size
    {
        get { var s = Scale; return new Vector2(Runtime.Input.ScreenWidth / s, Runtime.Input.ScreenHeight / s); }
    }
}
