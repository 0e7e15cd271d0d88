using Skyhop.Engine;
using Skyhop.Engine.Content;

namespace Skyhop.Game;

/// <summary>For event hooks: drops an effect (sparkle, splash, dust) at this object's place, so it outlives a pickup that hides itself.</summary>
public sealed class SpawnFx : Component
{
    public Template? effect;
    public System.Numerics.Vector2 offset;

    public void Spawn()
    {
        if (effect == null) return;
        var p = Transform.Position;
        effect.Instantiate(Runtime, new System.Numerics.Vector3(p.X + offset.X, p.Y + offset.Y, p.Z));
    }

    public void SpawnTemplate(Template t)
    {
        var p = Transform.Position;
        t.Instantiate(Runtime, new System.Numerics.Vector3(p.X + offset.X, p.Y + offset.Y, p.Z));
    }
}
