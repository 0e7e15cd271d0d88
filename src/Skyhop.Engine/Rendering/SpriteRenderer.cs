using System.Numerics;

namespace Skyhop.Engine.Rendering;

public enum DrawMode { Simple = 0, Tiled = 1 }

/// <summary>Draws a sprite at its object's position. Sprites are 16 art pixels to a world unit.</summary>
public sealed class SpriteRenderer : Component
{
    public string sprite = "";
    public int frame;
    public Color32 color = Color32.White;
    public bool flipX;
    public int sortingOrder;
    public DrawMode drawMode;
    /// <summary>Tiled mode: the area to cover, in world units (the placed size when zero).</summary>
    public Vector2 size;
    /// <summary>Repeat forever along x (background layers).</summary>
    public bool repeatX;
    /// <summary>Stretch over the whole view, behind everything (the sky).</summary>
    public bool fillScreen;
    /// <summary>Play the sprite's own frames at its own rate (coins, water) when no animator drives it.</summary>
    public bool animate;
    public float animationSpeed = 1f;
    float _clock;

    /// <summary>For event hooks: show another sprite (a raised checkpoint flag).</summary>
    public void SetSprite(string key) { sprite = key; frame = 0; _clock = 0; }

    public Vector2 DrawSize => size != default ? size : GameObject.PlacedSize;

    /// <summary>Animation cycles each world unit along x moves a prop's start on: neighbours never line up.</summary>
    const float StaggerPerUnit = 0.37f;

    protected internal override void Start()
    {
        // Stagger identical animated props so a row of coins does not spin in lockstep.
        if (animate) _clock = (Transform.Position.X * StaggerPerUnit) % 1f;
    }

    protected internal override void Update()
    {
        if (!animate) return;
        if (!Runtime.Sprites.TryGet(sprite, out var info) || info.FrameCount <= 1) return;
        _clock += Time.DeltaTime * animationSpeed;
        var f = (int)(_clock * info.Fps);
        frame = info.Loop ? f % info.FrameCount : Math.Min(f, info.FrameCount - 1);
    }
}
