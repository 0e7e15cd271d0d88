using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.Physics;
using Skyhop.Engine.Rendering;

namespace Skyhop.Game;

/// <summary>
/// A ledge that gives way: the hero stepping onto it (its trigger area on top) sets it shaking, and
/// <see cref="shakeTime"/> later it falls: it is no longer solid, and its look drops out of sight. After
/// <see cref="respawnTime"/> it is back where it was, as soon as the hero is not in its place.
/// </summary>
public sealed class CrumblingBlock : Component
{
    /// <summary>Seconds between the hero's step and the fall.</summary>
    [Engine.Content.NotNegative] public float shakeTime = 0.5f;
    /// <summary>Units the look trembles sideways while it shakes.</summary>
    [Engine.Content.NotNegative] public float shakeAmount = 0.06f;
    /// <summary>Units a second, every second, the falling look gathers speed at.</summary>
    [Engine.Content.NotNegative] public float fallGravity = 25f;
    /// <summary>Seconds the falling look is seen before it is gone.</summary>
    [Engine.Content.NotNegative] public float fallTime = 0.6f;
    /// <summary>Seconds from the fall until the block is back.</summary>
    [Engine.Content.NotNegative] public float respawnTime = 3f;
    /// <summary>The block's picture: a child, so it can tremble and fall while the block's place stays.</summary>
    public GameObject? look;
    /// <summary>The sprite the look shows while it shakes; empty keeps its own.</summary>
    public string crackedSprite = "";
    public EventHook onCrackFeel = new();
    public EventHook onFallFeel = new();
    public EventHook onBackFeel = new();

    public CrumbleState state;

    /// <summary>Radians a second of the tremble.</summary>
    const float ShakeRate = 70f;
    /// <summary>Units above the block's top that the hero must have left before it comes back (its trigger area).</summary>
    const float ClearAbove = 0.6f;

    float _timer, _fallSpeed;
    Collider? _solid;
    SpriteRenderer? _lookSprite;
    string _sprite = "";
    Vector3 _lookHome;
    Vector2 _min, _max;

    protected override void Start()
    {
        foreach (var c in GameObject.Components)
            if (c is BoxCollider2D box && !box.isTrigger)
            {
                _solid = box;
                var p = Transform.Position2;
                var scale = Transform.LossyScale;
                var half = new Vector2(box.size.X * MathF.Abs(scale.X), box.size.Y * MathF.Abs(scale.Y)) / 2;
                var centre = p + new Vector2(box.offset.X * scale.X, box.offset.Y * scale.Y);
                (_min, _max) = (centre - half, centre + half + new Vector2(0, ClearAbove));
                break;
            }
        if (look != null)
        {
            _lookHome = look.Transform.LocalPosition;
            _lookSprite = look.GetComponent<SpriteRenderer>();
            _sprite = _lookSprite?.sprite ?? "";
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (state != CrumbleState.Solid || other.GameObject.Tag != Tags.Player) return;
        state = CrumbleState.Shaking;
        _timer = 0;
        if (_lookSprite != null && crackedSprite.Length > 0) _lookSprite.SetSprite(crackedSprite);
        onCrackFeel.Invoke();
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0 || state == CrumbleState.Solid) return;
        _timer += dt;
        if (state == CrumbleState.Shaking)
        {
            if (look != null) look.Transform.LocalPosition = _lookHome + new Vector3(MathF.Sin(_timer * ShakeRate) * shakeAmount, 0, 0);
            if (_timer >= shakeTime) fall();
            return;
        }
        if (look != null && look.ActiveSelf)
        {
            if (_timer < fallTime)
            {
                _fallSpeed += fallGravity * dt;
                look.Transform.LocalPosition -= new Vector3(0, _fallSpeed * dt, 0);
            }
            else look.SetActive(false);
        }
        if (_timer >= respawnTime && !heroInPlace()) back();
    }

    void fall()
    {
        state = CrumbleState.Fallen;
        _timer = 0;
        _fallSpeed = 0;
        if (_solid != null) _solid.Enabled = false;
        if (look != null) look.Transform.LocalPosition = _lookHome;
        onFallFeel.Invoke();
    }

    void back()
    {
        state = CrumbleState.Solid;
        if (look != null)
        {
            look.Transform.LocalPosition = _lookHome;
            look.SetActive(true);
        }
        if (_lookSprite != null && _sprite.Length > 0) _lookSprite.SetSprite(_sprite);
        if (_solid != null) _solid.Enabled = true;
        onBackFeel.Invoke();
    }

    /// <summary>Whether the hero stands where the block, or the area on top of it, would come back.</summary>
    bool heroInPlace()
    {
        var hero = Runtime.Player;
        if (hero == null || !hero.IsAlive) return false;
        var col = hero.GetComponent<Collider>();
        var (min, max) = col != null && col.Enabled ? col.Bounds : (hero.Transform.Position2, hero.Transform.Position2);
        return min.X < _max.X && max.X > _min.X && min.Y < _max.Y && max.Y > _min.Y;
    }
}
