using Skyhop.Engine;
using Skyhop.Engine.Physics;

namespace Skyhop.Game;

/// <summary>Wakes the BlocaoTarget of any tagged object that enters its trigger area.</summary>
public sealed class DestructOnCollide : Component
{
    public EventHook onCollision = new();
    public string destructableTag = "Destructable";

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != destructableTag) return;
        onCollision.Invoke();
        var target = other.GameObject.GetComponent<BlocaoTarget>();
        if (target != null) target.Enabled = true;
    }
}
