using Skyhop.Engine;
using Skyhop.Engine.Content;

namespace Skyhop.Game;

/// <summary>
/// For event hooks: plays an effect (sparkle, splash, dust) at this object's place, so it outlives a pickup
/// that hides itself. The scene's <see cref="EffectPool"/> makes the effects when the level starts and
/// reuses them, so collecting costs nothing.
/// </summary>
public sealed class SpawnFx : Component
{
    public Template? effect;
    public System.Numerics.Vector2 offset;
    EffectPool? _pool;

    protected override void Start()
    {
        if (effect == null) return;
        _pool = EffectPool.Of(Runtime);
        _pool.Prepare(Runtime, effect);
    }

    public void Spawn()
    {
        if (effect == null || _pool == null) return;
        var fx = _pool.Take(Runtime, effect);
        var p = Transform.Position;
        fx.Transform.Position = new System.Numerics.Vector3(p.X + offset.X, p.Y + offset.Y, p.Z);
        fx.SetActive(false);
        fx.SetActive(true);
    }

    /// <summary>A one-off effect made on the spot (rare events such as a fall into water).</summary>
    public void SpawnTemplate(Template t)
    {
        var p = Transform.Position;
        t.Instantiate(Runtime, new System.Numerics.Vector3(p.X + offset.X, p.Y + offset.Y, p.Z));
    }
}
