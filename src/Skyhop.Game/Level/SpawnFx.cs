using Skyhop.Engine;
using Skyhop.Engine.Content;

namespace Skyhop.Game;

/// <summary>
/// For event hooks: plays an effect (sparkle, splash, dust) at this object's place, so it outlives a pickup
/// that hides itself. The effect is made once when the level starts and reused, so collecting costs nothing.
/// </summary>
public sealed class SpawnFx : Component
{
    public Template? effect;
    public System.Numerics.Vector2 offset;
    GameObject? _instance;

    protected override void Start()
    {
        if (effect == null) return;
        _instance = effect.Instantiate(Runtime, Transform.Position);
        var life = _instance.GetComponent<AutoDestroy>();
        if (life != null) life.reuse = true;
        _instance.SetActive(false);
    }

    public void Spawn()
    {
        if (_instance == null || !_instance.IsAlive) return;
        var p = Transform.Position;
        _instance.Transform.Position = new System.Numerics.Vector3(p.X + offset.X, p.Y + offset.Y, p.Z);
        _instance.SetActive(false);
        _instance.SetActive(true);
    }

    /// <summary>A one-off effect made on the spot (rare events such as a fall into water).</summary>
    public void SpawnTemplate(Template t)
    {
        var p = Transform.Position;
        t.Instantiate(Runtime, new System.Numerics.Vector3(p.X + offset.X, p.Y + offset.Y, p.Z));
    }
}
