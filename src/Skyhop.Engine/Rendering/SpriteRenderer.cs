using System.Numerics;
using Skyhop.Engine.Content;

namespace Skyhop.Engine.Rendering;

public enum DrawMode { Simple = 0, Tiled = 1 }

/// <summary>Draws a sprite at its object's position. Sprites are 16 art pixels to a world unit.</summary>
public sealed class SpriteRenderer : Component
{
    [SpriteName] public string sprite = "";
    public int frame;
    public Color32 color = Color32.White;
    public bool flipX;
    public int sortingOrder;
    public DrawMode drawMode;
    /// <summary>Tiled mode: the area to cover, in world units (the placed size when zero).</summary>
    [NotNegative] public Vector2 size;
    /// <summary>Repeat forever along x (background layers).</summary>
    public bool repeatX;
    /// <summary>Stretch over the whole view, behind everything (the sky).</summary>
    public bool fillScreen;
    /// <summary>Play the sprite's own frames at its own rate (coins, water) when no animator drives it.</summary>
    public bool animate;
    public float animationSpeed = 1f;
    // An animated sprite's clock runs with game time from a start it remembers, so no frame needs to
    // touch it: its picture is worked out when it is drawn.
    double _clockStart;
    float _clockOffset;
    SpriteInfo? _info;
    string? _infoKey;

    /// <summary>For event hooks: show another sprite (a raised checkpoint flag).</summary>
    public void SetSprite(string key)
    {
        sprite = key;
        frame = 0;
        _clockOffset = 0;
        _clockStart = Time.Time;
        // The new picture may reach further than the draw list filed it for: looked at every frame from now on.
        Runtime.Drawables.Moved(this);
    }

    public Vector2 DrawSize => size != default ? size : GameObject.PlacedSize;

    /// <summary>Animation cycles each world unit along x moves a prop's start on: neighbours never line up.</summary>
    const float StaggerPerUnit = 0.37f;

    /// <summary>The frame to draw now: <see cref="frame"/>, or for an animated sprite the one its clock has reached.</summary>
    public int Frame
    {
        get
        {
            if (!animate) return frame;
            var info = Info;
            if (info == null || info.FrameCount <= 1) return frame;
            var clock = _clockOffset + (float)(Time.Time - _clockStart) * animationSpeed;
            var f = (int)(clock * info.Fps);
            return info.Loop ? f % info.FrameCount : Math.Min(f, info.FrameCount - 1);
        }
    }

    /// <summary>The sprite's size and frames, looked up again only when <see cref="sprite"/> changes.</summary>
    SpriteInfo? Info
    {
        get
        {
            if (!ReferenceEquals(_infoKey, sprite))
            {
                _infoKey = sprite;
                _info = Runtime.Sprites.TryGet(sprite, out var info) ? info : null;
            }
            return _info;
        }
    }

    protected internal override void Start()
    {
        // Stagger identical animated props so a row of coins does not spin in lockstep. The clock counts
        // from the start of this frame, as it would had it ticked through it.
        if (!animate) return;
        _clockOffset = (Transform.Position.X * StaggerPerUnit) % 1f;
        _clockStart = Time.Time - Time.DeltaTime;
    }

    internal override void OnActiveStateChanged(bool active) => Runtime.Drawables.SetShown(this, DrawableKind.Sprite, active);
    internal override void OnTransformMoved() => Runtime.Drawables.Moved(this);
}
