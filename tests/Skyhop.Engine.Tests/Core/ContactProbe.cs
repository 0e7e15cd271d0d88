/*
 * Turns trigger and collision callbacks into text entries in one list, in the order they arrive,
 * so a test can compare the sequence. The hook runs after its entry is added, and only for the two
 * enter callbacks.
 */
using Skyhop.Engine.Physics;

namespace Skyhop.Engine.Tests.Core;

/// <summary>Records physics callbacks; an optional hook runs inside each one.</summary>
class ContactProbe : Component
{
    public List<string> Calls = new();
    public Action<ContactProbe, GameObject>? Hook;

    protected internal override void OnTriggerEnter(Collider other) { Calls.Add("TriggerEnter:" + other.Name); Hook?.Invoke(this, other.GameObject); }
    protected internal override void OnTriggerExit(Collider other) { Calls.Add("TriggerExit:" + other.Name); }
    protected internal override void OnCollisionEnter(Collision collision) { Calls.Add("CollisionEnter:" + collision.GameObject.Name); Hook?.Invoke(this, collision.GameObject); }
}
