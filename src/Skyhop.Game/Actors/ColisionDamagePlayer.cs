using Skyhop.Engine;

namespace Skyhop.Game;

/// <summary>A damage zone (spikes, water). Water also plays the character's fall-into-water effects.</summary>
public sealed class ColisionDamagePlayer : ContactActor
{
    public EventHook onPlayerCollideFeel = new();
    public int damageToDealt;
    public bool isWater;

    protected override void OnPlayerContact(GameObject playerObject)
    {
        var p = playerObject.GetComponent<Player>();
        if (p == null) return;
        p.TakeDmg(damageToDealt);
        onPlayerCollideFeel.Invoke();
        if (isWater) p.onFallWater.Invoke();
    }
}
