using System.Collections;
using Skyhop.Engine;
using Skyhop.Engine.Rendering;

namespace Skyhop.Game;

/// <summary>Removes a spawned effect after a while; plays its particles on start.</summary>
public sealed class AutoDestroy : Component
{
    public float seconds = 1.5f;

    protected override void Start()
    {
        GetComponent<ParticleBurst>()?.Emit();
        StartRoutine(Later());
    }

    IEnumerator Later()
    {
        yield return new WaitSeconds(seconds);
        Destroy(GameObject);
    }
}
