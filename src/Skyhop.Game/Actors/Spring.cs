using Skyhop.Engine;
using Skyhop.Engine.Physics;

namespace Skyhop.Game;

/// <summary>
/// A spring pad: the hero coming down onto it (or stepping onto it) is thrown straight up at
/// <see cref="launchSpeed"/> units a second, far higher than a jump, with its run kept. The throw is not a
/// jump: letting go of the button does not cut it short and a press does not replace it. The pad's trigger
/// area lies just over its top, higher than the hero's feet reach for ground, so the throw comes before a
/// jump pressed on landing could start. The pad plays <see cref="onBounce"/>, and <see cref="onRest"/> once
/// it has sprung back <see cref="restSeconds"/> later.
/// </summary>
public sealed class Spring : Component
{
    /// <summary>Units a second of rise under which the hero counts as coming down (or standing).</summary>
    public const float MaxRise = 0.1f;
    /// <summary>Units the hero's feet may be under the pad's top and still be on it, not beside it.</summary>
    public const float TopSlack = 0.15f;

    public float launchSpeed;
    [Engine.Content.NotNegative] public float restSeconds = 0.3f;
    public EventHook onBounce = new();
    public EventHook onRest = new();

    Player? _hero;
    float _restLeft;
    float _top;

    // Pads stand still: the top of the pad's solid collider is found once (the object's own height without one).
    protected override void Start()
    {
        _top = Transform.Position.Y;
        var all = GameObject.Components;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is Collider { isTrigger: false } solid) { _top = solid.Bounds.Max.Y; break; }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != Tags.Player) return;
        _hero = other.GameObject.GetComponent<Player>();
        tryThrow();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (_hero != null && other.GameObject == _hero.GameObject) _hero = null;
    }

    // A hero that came into the area on its way up is thrown once it comes down onto the pad.
    protected override void FixedUpdate() => tryThrow();

    void tryThrow()
    {
        if (_hero == null || !_hero.GameObject.IsAlive) return;
        var body = _hero.GetComponent<Rigidbody2D>();
        var feet = (_hero.myFeet ?? _hero.GameObject).Transform.Position.Y;
        if (body == null || body.Velocity.Y > MaxRise || feet < _top - TopSlack) return;
        if (!_hero.Launch(launchSpeed)) return;
        onBounce.Invoke();
        _restLeft = restSeconds;
    }

    protected override void Update()
    {
        if (_restLeft <= 0) return;
        _restLeft -= Time.DeltaTime;
        if (_restLeft <= 0) onRest.Invoke();
    }
}
