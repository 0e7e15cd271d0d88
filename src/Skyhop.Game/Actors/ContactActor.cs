using Skyhop.Engine;
using Skyhop.Engine.Physics;

namespace Skyhop.Game;

/// <summary>
/// Shared contact rule of the level actors: a trigger entry qualifies in Trigger mode, the start of a
/// solid contact in Collision mode, and only when the other object carries the "Player" tag.
/// </summary>
public abstract class ContactActor : Component
{
    public CollisionType myType = CollisionType.Trigger;

    protected sealed override void OnTriggerEnter(Collider other)
    {
        if (myType == CollisionType.Trigger && other.GameObject.Tag == Tags.Player) OnPlayerContact(other.GameObject);
    }

    protected sealed override void OnCollisionEnter(Collision collision)
    {
        if (myType == CollisionType.Collision && collision.GameObject.Tag == Tags.Player) OnPlayerContact(collision.GameObject);
    }

    protected abstract void OnPlayerContact(GameObject playerObject);
}
